// The engine layer's process-wide state (folders, stored settings, device facts, screen and input
// overrides, web defaults, the log's switches) as services of one set. EngineState.ResetAll starts
// a fresh set; the engine's static facades (Folders, DeviceInfo, Screen...) are doors to it.
namespace Engine.Hosting;

/// <summary>The engine's set of services for this process.</summary>
public static class EngineServices
{
    private static ServiceSet current = new();

    /// <summary>The current set.</summary>
    public static ServiceSet Current => current;

    /// <summary>Drops every service of the set; the next use makes fresh ones.</summary>
    internal static void StartFresh() => current = new ServiceSet();
}
