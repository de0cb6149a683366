/// <summary>The version entry the shell calls once the hot-update assemblies are loaded.</summary>
public static class HotUpdateVersion
{
    public const string Version = "1.0.3";

    /// <summary>Set by a test to make the entry fail.</summary>
    public static bool Fail;

    public static void LogVersion()
    {
        if (Fail) throw new InvalidOperationException("the version entry was told to fail");
        Engine.Platform.EngineLog.Info("HotUpdateVersion Assembly-Gameplay " + Version + " (" + Gameplay.Core.Greeting.Text("core") + ")");
    }
}
