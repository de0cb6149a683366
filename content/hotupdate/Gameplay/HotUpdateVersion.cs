// The version entry of the demo's game code: the shell calls it once the hot-update images are
// loaded, and the line it writes tells which game code a log came from.
/// <summary>The version of the demo's hot-update code.</summary>
public static class HotUpdateVersion
{
    public const string Version = "1.0.0";

    public static void LogVersion() =>
        Engine.Platform.EngineLog.Info($"HotUpdateVersion Assembly-Gameplay {Version} (daily reward on day 3: {GameCore.DailyReward.Coins(100, 3)} coins)");
}
