// Development scenes that show the mini-game's screens on their own, with the content folder's
// configuration and art: "minigame-screens" is the board side (counters, orders with their frames on
// a plain board, the information popup) and "minigame-lobby" the lobby (room, area button, bottom
// bar, location map, shop, purchase sequence, reward popup). They play on a new player's state and
// never write the player's save.
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.World;
using Color = Engine.Core.Color;

namespace MergeTwo;

/// <summary>Registers and builds the screens' development scenes.</summary>
public static class ScreensShowcase
{
    public const string BoardSceneName = "minigame-screens";
    public const string LobbySceneName = "minigame-lobby";

    /// <summary>Pixels between two cell centres on the 1280 x 720 screen, and the board's top-left cell centre.</summary>
    public const float CellPixels = 80;
    public static readonly Vector2 FirstCellCentre = new(80, 150);

    public static void Register(SceneManager scenes)
    {
        scenes.Register(BoardSceneName, _ => BuildBoard());
        scenes.Register(LobbySceneName, _ => BuildLobby());
    }

    /// <summary>Registers the content folder's configuration, a new player's state on it and a fresh bus, and takes
    /// the art from the content folder; false (logged) when there is no content folder.</summary>
    public static bool InstallFromContent()
    {
        var content = MiniGameContentFolder.Find();
        if (content is null)
        {
            EngineLog.Error("MergeTwo: content/minigame was not found above the program; the screens have nothing to show");
            return false;
        }
        var config = content.LoadConfig();
        config.IsSaveState = false;
        Install(config, FileManager.NewPlayer(config));
        MiniGameArt.Use(content.Art());
        return true;
    }

    /// <summary>Initialises <paramref name="config"/> and registers it, <paramref name="state"/> and a new bus.</summary>
    public static EventBus Install(Config config, State state)
    {
        config.Init();
        Shell.ShellServices.MiniGame.Register(config);
        Shell.ShellServices.MiniGame.Register(state);
        var bus = new EventBus();
        Shell.ShellServices.MiniGame.Register(bus);
        return bus;
    }

    /// <summary>The world position of a cell's centre for the main camera of these scenes (100 pixels a unit).</summary>
    public static Vector3 CellPosition(Pos pos)
    {
        var px = FirstCellCentre + new Vector2(pos.x, pos.y) * CellPixels;
        return new Vector3((px.X - 640) / 100f, (360 - px.Y) / 100f, 0);
    }

    /// <summary>The board side: returns its screens; the plain board's cells are the children "Cell_x_y" of "Board".</summary>
    public static BoardScreens? BuildBoard()
    {
        if (!InstallFromContent()) return null;
        var canvas = Cameras(new Color(0.45f, 0.32f, 0.55f));
        var board = new SceneObject("Board");
        var back = board.AddComponent<SpriteRenderer>();
        back.Sprite = MiniGameArt.Sprite("board_bg");
        back.SortingOrder = -10;
        var tray = new SceneObject("Tray");
        tray.SetParent(board);
        var trayRenderer = tray.AddComponent<SpriteRenderer>();
        trayRenderer.Sprite = MiniGameArt.Sprite("board_tray");
        trayRenderer.SortingOrder = -9;
        tray.Transform.LocalPosition = (CellPosition(new Pos(0, 0)) + CellPosition(new Pos(8, 6))) / 2;
        var cells = new Dictionary<Pos, SceneObject>();
        for (var x = 0; x < 9; x++)
            for (var y = 0; y < 7; y++)
            {
                var pos = new Pos(x, y);
                var cell = new SceneObject("Cell" + pos);
                cell.SetParent(board);
                cell.Transform.LocalPosition = CellPosition(pos);
                var tile = cell.AddComponent<SpriteRenderer>();
                tile.Sprite = MiniGameArt.Sprite((x + y) % 2 == 0 ? "cell_light" : "cell_dark");
                tile.SortingOrder = -8;
                var item = new SceneObject("Item");
                item.SetParent(cell);
                item.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
                item.AddComponent<SpriteRenderer>();
                cells[pos] = cell;
            }
        board.AddComponent<PlainBoard>().Cells = cells;
        return BoardScreens.Build(canvas, pos => cells.GetValueOrDefault(pos));
    }

    /// <summary>The lobby: returns its screens.</summary>
    public static LobbyScreens? BuildLobby()
    {
        if (!InstallFromContent()) return null;
        var canvas = Cameras(new Color(0.2f, 0.16f, 0.28f));
        var config = Shell.ShellServices.MiniGame.GetInstance<Config>()!;
        RoomLayout? layout = null;
        var layoutPath = Path.Combine(MiniGameContentFolder.Find()!.ArtFolder, "rooms", "layout.json");
        try
        {
            layout = RoomLayout.Read(File.ReadAllText(layoutPath));
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            EngineLog.Error($"MergeTwo: {layoutPath}: {e.Message}; pieces stand in the middle of their rooms");
        }
        return LobbyScreens.Build(canvas, config, layout);
    }

    /// <summary>The interface layer: only the interface camera draws it, and it draws nothing else.</summary>
    public const int UiLayer = 5;

    // The main camera (100 pixels a world unit on a 720-pixel-high screen), the interface camera over it,
    // the event system and a canvas on the interface camera; returns the canvas object.
    private static SceneObject Cameras(Color background)
    {
        var main = new SceneObject("MainCamera").AddComponent<Camera>();
        main.ClearColor = background;
        main.OrthographicSize = 3.6f;
        main.Transform.LocalPosition = new Vector3(0, 0, -10);
        main.CullingMask = ~(1 << UiLayer);
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.Depth = 1;
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << UiLayer;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas") { Layer = UiLayer };
        canvasObject.AddComponent<Canvas>().TargetCamera = ui;
        return canvasObject;
    }

    /// <summary>The plain board of the showcase: each cell's item picture follows the state, a spawner with its glow.</summary>
    private sealed class PlainBoard : Behaviour
    {
        public Dictionary<Pos, SceneObject> Cells = new();
        private State? state;
        private Config? config;

        protected override void Start()
        {
            state = Shell.ShellServices.MiniGame.GetInstance<State>();
            config = Shell.ShellServices.MiniGame.GetInstance<Config>();
            foreach (var cell in Cells.Values)
            {
                var glow = new SceneObject("Glow");
                glow.SetParent(cell);
                var renderer = glow.AddComponent<SpriteRenderer>();
                renderer.Sprite = MiniGameArt.Sprite("spawner_glow");
                renderer.SortingOrder = -7;
                glow.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1);
            }
            LateUpdate();
        }

        protected override void LateUpdate()
        {
            if (state is null || config is null) return;
            foreach (var cell in state.Cells())
            {
                if (!Cells.TryGetValue(cell.Pos, out var view)) continue;
                var item = view.FindChild("Item")!.GetComponent<SpriteRenderer>()!;
                item.Sprite = cell.IconType == IconType.None ? null : MiniGameArt.Sprite(config, cell.IconType, cell.Value);
                view.FindChild("Glow")?.SetActive(Logic.IsSpawner(cell.IconType));
            }
        }
    }
}
