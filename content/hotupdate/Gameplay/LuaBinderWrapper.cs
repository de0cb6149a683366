// The binding of the demo game: the shell calls Bind while it builds its Lua state, before any
// script runs, and everything published here is all that the game's Lua code reaches of .NET
// (the direct doors are closed once the start-up scripts have run).
using Lua;

/// <summary>Publishes the game's types to the Lua state.</summary>
public static class LuaBinderWrapper
{
    public static void Bind(LuaState state)
    {
        // The game's own code.
        state.PublishType("UiKit", typeof(GameCore.UiKit));
        state.PublishType("DailyReward", typeof(GameCore.DailyReward));
        state.PublishType("GameNet", typeof(Gameplay.GameNet));
        // The shell's services the game uses.
        state.PublishType("AssetManager", typeof(Game.Asset.AssetManager));
        state.PublishType("ResourcePackageManager", typeof(Shell.Assets.ResourcePackageManager));
        state.PublishType("Log", typeof(Game.Logic.Log));
        state.PublishType("T", typeof(Shell.Startup.T));
        state.PublishType("Localization", typeof(Shell.Startup.Localization));
        state.PublishType("SettingsStore", typeof(MiniAppSdk.SettingsStore));
        state.PublishType("GameSdkManager", typeof(Game.Logic.GameSdkManager));
        state.PublishType("MergeTwoGameCtrl", typeof(MergeTwo.Runtime.Scripts.MergeTwoGameCtrl));
        state.PublishType("GameAudio", typeof(Shell.Platform.GameAudio));
        state.PublishType("PlayerSettings", typeof(Shell.Platform.PlayerSettings));
        state.PublishType("SettingsPopup", typeof(Shell.Startup.SettingsPopup));
        state.PublishType("LanguageChoice", typeof(Shell.Startup.LanguageChoice));
    }
}
