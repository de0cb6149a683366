// Fresh process state for every SDK test: a headless engine running as an Android build (so the
// desktop SDK stand-in plays the device), throw-away persistent data, the SDK manager, bridge and
// crash reporter back at their defaults, and a relay that records what would reach the Lua game.
using Engine.Hosting;
using Engine.Platform;
using Game.Logic;
using Shell.Platform.Sdk;
using Shell.Platform.Sdk.Desktop;
using VR;

namespace Shell.Tests.Platform;

public abstract class SdkTestBase : IDisposable
{
    protected readonly GameHost Host;
    protected readonly LogCapture Logs;
    protected readonly string Temp;
    protected readonly RecordingRelay Lua = new();

    protected SdkTestBase()
    {
        Temp = Path.Combine(Path.GetTempPath(), "shell-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Temp);
        ResetStatics();
        Folders.PersistentData = Path.Combine(Temp, "persistent");
        Application.Platform = RuntimePlatform.Android;
        Application.Facts.ExitAction = _ => { };
        EngineLog.ToConsole = false;
        Host = new GameHost();
        Logs = new LogCapture();
        GameSdkManager.LuaRelay = Lua;
    }

    /// <summary>The stand-in playing the SDK's Java object.</summary>
    protected static DesktopSdkSide Device =>
        (DesktopSdkSide)((AndroidVaro)VaroSDK.Implementation!).JavaObject!;

    /// <summary>Starts the SDK and lets its answer arrive; returns how often the start-up callback ran.</summary>
    protected Func<int> InitAndAnswer()
    {
        int fired = 0;
        GameSdkManager.InitSDK(() => fired++);
        Host.Step();
        return () => fired;
    }

    protected static void ResetStatics() => Shell.ProcessState.ResetAll();

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        ResetStatics();
        try { Directory.Delete(Temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Records the calls that would reach "SdkManager.Instance"; can be told to fail like a Lua error.</summary>
    protected sealed class RecordingRelay : ISdkLuaRelay
    {
        public List<(string Handler, string[] Args)> Calls { get; } = new();
        public string? FailWith { get; set; }

        public void Call(string handler, IReadOnlyList<string> args)
        {
            Calls.Add((handler, args.ToArray()));
            if (FailWith != null) throw new InvalidOperationException(FailWith);
        }
    }
}
