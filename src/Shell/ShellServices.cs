// The shell's services, one of each per run: the context, the Lua service manager, the package and
// asset managers, the mini-game's registry and the rest the shell's parts share. The host's run owns
// them; the names the game's scripts and hot-update code call as statics (GameContext.GetInstance()
// and the like) are thin doors to the instance held here. A fresh set (ProcessState.ResetAll) drops
// every service of the run before, so nothing of one run reaches the next.
using Engine.Hosting;

namespace Shell;

/// <summary>The services of the running shell.</summary>
public static class ShellServices
{
    private static ServiceSet current = new();

    /// <summary>The set of the running shell.</summary>
    public static ServiceSet Current => current;

    /// <summary>Starts a fresh set of services; the old set's services are dropped, not disposed.</summary>
    internal static void StartFresh() => current = new ServiceSet();
}
