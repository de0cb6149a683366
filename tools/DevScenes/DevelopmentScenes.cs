// The development scenes, which the shipped shell does not carry: the widget gallery, the render
// gallery, the mini-game's screens and lobby showcases and the mini-game's development entry
// (`--minigame`, a stand-in of the game's scene that opens the mini-game at once). The demo launcher
// registers them beside the shell's own scenes.
using Engine.Core;
using Engine.UI.Gallery;
using MergeTwo;
using Shell.Rendering;
using Shell.Startup.CommandLine;

namespace DevScenes;

/// <summary>Registers the development scenes and says which one a run opens.</summary>
public static class DevelopmentScenes
{
    /// <summary>Registers every development scene; with <c>--minigame board</c> the mini-game's entry goes on to the board.</summary>
    public static void Register(SceneManager scenes, ShellOptions options)
    {
        UiGallery.Register(scenes);
        RenderGallery.Register(scenes);
        MiniGameLauncher.Register(scenes, openOnBoard: options.MiniGame == "board");
        ScreensShowcase.Register(scenes);
    }

    /// <summary>The options a development run starts with: <c>--minigame</c> opens the mini-game's entry unless <c>--scene</c> names another scene.</summary>
    public static ShellOptions Open(ShellOptions options) =>
        options.MiniGame == null || options.Scene != null ? options : options with { Scene = MiniGameLauncher.SceneName };
}
