// The development entry of the mini-game (`--minigame`): a small stand-in of the game's own scene
// (its camera, canvas container, event system and interface camera, under the names the mini-game
// hands the screen over from) that opens the mini-game at once, the way the game opens it, and offers
// to open it again once it has closed. The package is simulated from the content folder found above
// the program or the working folder.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.World;
using MergeTwo.Runtime.Scripts;
using Color = Engine.Core.Color;

namespace MergeTwo;

/// <summary>Registers and builds the "minigame" development scene.</summary>
public static class MiniGameLauncher
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "minigame";

    /// <summary>Seconds after an opening at which the mini-game's back button appears.</summary>
    public const float BackButtonDelay = 2f;

    /// <summary>Registers the scene; <paramref name="openOnBoard"/>: the first opening goes on from the lobby to the board at once.</summary>
    public static void Register(SceneManager scenes, bool openOnBoard = false) =>
        scenes.Register(SceneName, _ => Build(openAtOnce: true, openOnBoard));

    /// <summary>Builds the stand-in of the game's scene; returns its status label.</summary>
    public static TextLabel Build(bool openAtOnce, bool openOnBoard = false)
    {
        var main = new SceneObject("MainCamera").AddComponent<Camera>();
        main.ClearColor = new Color(0.10f, 0.12f, 0.20f);
        main.Transform.LocalPosition = new Vector3(0, 0, -10);
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.Depth = 10;
        ui.ClearFlags = CameraClearFlags.Depth;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var container = new SceneObject("CanvasContainer");
        var canvasObject = new SceneObject("BaseCanvas");
        canvasObject.SetParent(container);
        canvasObject.AddComponent<Canvas>().TargetCamera = ui;

        UiBuild.Label(canvasObject, "Title", "The game", new Vector2(40, 40), new Vector2(1200, 60), 48, Color.White);
        var status = UiBuild.Label(canvasObject, "Status", "Opening the mini-game...", new Vector2(40, 130), new Vector2(1200, 120), 26, new Color(0.8f, 0.85f, 0.95f));
        var open = UiBuild.Button(canvasObject, "OpenMiniGame", "Open the mini-game", new Vector2(40, 280), new Vector2(360, 80), new Color(0.20f, 0.62f, 0.35f), 28);
        open.OnClick.AddListener(() => Open(status));
        if (openAtOnce)
        {
            Engine.Core.Runtime.Current!.MainThread.Post(() => Open(status));
            // On an object of its own: the shell's objects are switched off while the mini-game is open.
            if (openOnBoard) new SceneObject("Launcher").AddComponent<GoToBoard>();
        }
        return status;
    }

    /// <summary>The content folder (the one holding packages.json) above the working folder or the program, or null.</summary>
    public static string? FindContentRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "packages.json"))) return candidate;
            }
        return null;
    }

    // Waits for the lobby of the first opening and goes on to the board.
    private sealed class GoToBoard : Behaviour
    {
        protected override void Update()
        {
            if (!SceneObject.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene)) return;
            MergeTwoGameCtrl.ChangeToGameScene();
            Enabled = false;
        }
    }

    /// <summary>
    /// Makes the mini-game's package come from the content folder through the package system (simulation),
    /// as this entry opens it; returns the content folder used, or null when none was found.
    /// </summary>
    public static string? SimulatePackageFromContent()
    {
        MergeTwoGameCtrl.UseEditorSimulation = true;
        var content = FindContentRoot();
        if (content != null) Shell.Assets.ResourcePackageManager.EditorContentRoot = content;
        return content;
    }

    private static void Open(TextLabel status)
    {
        SimulatePackageFromContent();
        status.Text = "Opening the mini-game...";
        MergeTwoGameCtrl.StartMiniGame(BackButtonDelay,
            () => status.Text = "Back in the game: the mini-game closed. Open it again with the button.",
            error => status.Text = "The mini-game could not open: " + error);
    }
}
