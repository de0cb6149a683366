// The board configuration scene ("board-config"), built in code for the designers: the 9 x 7 field
// of the starting board on the left, the palette of every kind and level on the right, and buttons to
// erase a cell, randomise the board and export it. Configuration and art come from the content folder.
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Text;
using Color = Engine.Core.Color;

namespace MergeTwo;

/// <summary>Registers and builds the board configuration scene.</summary>
public static class BoardConfigScene
{
    public const string SceneName = "board-config";

    /// <summary>Pixels of a field button.</summary>
    public const float CellSize = 64;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, _ => BuildFromContent());

    private static void BuildFromContent()
    {
        var content = MiniGameContentFolder.Find();
        if (content is null)
        {
            EngineLog.Error("MergeTwo: content/minigame was not found above the program; the board configuration scene is empty");
            return;
        }
        MiniGameArt.Use(content.Art());
        Build(content.LoadConfig());
    }

    /// <summary>Builds the scene for <paramref name="config"/> (not yet initialised) in the active scene; returns its controller.</summary>
    public static ConfigSceneView Build(Config config)
    {
        var camera = new SceneObject("MainCamera").AddComponent<Engine.World.Camera>();
        camera.ClearColor = new Color(0.42f, 0.3f, 0.52f);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        ScreenKit.Picture(canvas, "FieldBack", "board_tray", new Vector2(20, 92), new Vector2(9 * CellSize + 40, 7 * CellSize + 40));
        var title = ScreenKit.Text(canvas, "Title", "Starting board · 初始棋盘", new Vector2(40, 24), new Vector2(600, 50), 36, ScreenKit.Light, TextAlignment.MiddleLeft);
        _ = title;
        var palettePanel = ScreenKit.Picture(canvas, "PalettePanel", "panel_popup", new Vector2(650, 20), new Vector2(610, 600));
        var palette = ScreenKit.Group(palettePanel.SceneObject, "Palette", new Vector2(26, 34), new Vector2(560, 540));

        // The controller is created with its fields in place, as a scene document would create it.
        var holder = new SceneObject("ConfigScene");
        holder.SetActive(false);
        var view = holder.AddComponent<ConfigSceneView>();
        view.Config = config;
        view.PaletteContent = palette;
        view.LineTemplate = LineTemplate(canvas);
        view.IconsToRandomize = RandomizeList(config);
        holder.SetActive(true);

        for (var x = 0; x < 9; x++)
            for (var y = 0; y < 7; y++)
                FieldButton(canvas, view, x, y);

        var bar = ScreenKit.Group(canvas, "Actions", new Vector2(40, 630), new Vector2(1200, 80));
        var eraser = ScreenKit.SpriteButton(bar, "Eraser", "button_remove", new Vector2(0, 0), new Vector2(72, 75));
        eraser.SceneObject.AddComponent<ConfigButtonView>().Button = eraser;
        eraser.SceneObject.GetComponent<ConfigButtonView>()!.IconType = IconType.None;
        ScreenKit.SpriteButton(bar, "Randomize", "button_blue", new Vector2(100, 0), new Vector2(220, 75), "Randomize", 28)
            .OnClick.AddListener(view.RandomizeState);
        var status = ScreenKit.Text(bar, "Status", "", new Vector2(600, 0), new Vector2(620, 75), 20, ScreenKit.Light, TextAlignment.MiddleLeft);
        ScreenKit.SpriteButton(bar, "Export", "button_green", new Vector2(340, 0), new Vector2(220, 75), "Export", 28)
            .OnClick.AddListener(() => status.Text = view.ApplyState() is { } path ? "Exported: " + path : "Export failed, see the log");
        return view;
    }

    // A field button: a checker tile with the cell's item picture over it, which takes the presses.
    private static void FieldButton(SceneObject canvas, ConfigSceneView view, int x, int y)
    {
        var position = new Vector2(40 + x * CellSize, 112 + y * CellSize);
        ScreenKit.Picture(canvas, $"Tile_{x}_{y}", (x + y) % 2 == 0 ? "cell_light" : "cell_dark", position, new Vector2(CellSize, CellSize));
        var image = UiBuild.Image(canvas, $"Field_{x}_{y}", position + new Vector2(4, 4), new Vector2(CellSize - 8, CellSize - 8), new Color(0, 0, 0, 0));
        var holder = image.SceneObject;
        holder.SetActive(false);
        var button = holder.AddComponent<Button>();
        var field = holder.AddComponent<ConfigButtonViewField>();
        field.Image = image;
        field.Button = button;
        field.Cell = (x, y);
        field.Scene = view;
        holder.SetActive(true);
    }

    // The palette line template (inactive): its own content area and an inactive button template in it.
    private static ConfigLineView LineTemplate(SceneObject canvas)
    {
        var line = ScreenKit.Group(canvas, "LineTemplate", Vector2.Zero, new Vector2(260, 48));
        line.SetActive(false);
        var view = line.AddComponent<ConfigLineView>();
        view.Content = line;
        var back = ScreenKit.Picture(line, "ButtonTemplate", "cell_light", Vector2.Zero, new Vector2(46, 46));
        back.RaycastTarget = true;
        back.SceneObject.SetActive(false);
        var button = back.SceneObject.AddComponent<ConfigButtonView>();
        button.Button = back.SceneObject.AddComponent<Button>();
        button.Image = ScreenKit.Picture(back.SceneObject, "Icon", null, Vector2.Zero, new Vector2(40, 40), ScreenKit.Centre);
        view.ButtonTemplate = button;
        return view;
    }

    // Every kind at its two lowest levels and the spawners at their first, with empty cells as often as items.
    private static List<Icon> RandomizeList(Config config)
    {
        var list = new List<Icon>();
        foreach (var kind in config.IconTypeConfigs)
        {
            var levels = Logic.IsSpawner(kind.IconType) ? 1 : Math.Min(2, kind.Sprites.Count);
            for (var level = 0; level < levels; level++) list.Add(new Icon { IconType = kind.IconType, Value = level });
        }
        list.AddRange(Enumerable.Range(0, list.Count).Select(_ => new Icon()));
        return list;
    }
}
