// The board configuration scene on the headless host with a scripted pointer: selecting field
// buttons, placing items and spawners from the palette, erasing, randomising, and an export that the
// starting-board reader reads back.
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using MergeTwo;
using Shell.Tests.MiniGame.Screens;
using TestSupport;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame.BoardConfig;

/// <summary>
/// Builds the configuration scene on a host whose only input is a scripted pointer, then edits the
/// board as a user would: tap a field button to select it, then a palette button to fill it. Each
/// step is checked in the model, view.State, and in the image of the matching field button. The
/// constructor and Dispose run around each test, so edits and selections do not carry over.
/// </summary>
public sealed class BoardConfigSceneTests : MiniGameTestBase
{
    private readonly PointerDriver pointer = new();
    private readonly GameHost host;
    private readonly NamedSprites sprites = new();
    private readonly ConfigSceneView view;

    /// <summary>
    /// The host needs the pointer as its input and the pointer needs the host, so the link back is
    /// set once both exist. The sprites are registered before the scene is built, and one frame
    /// runs before a test looks at it.
    /// </summary>
    public BoardConfigSceneTests()
    {
        host = new GameHost(new HostOptions { Input = pointer });
        pointer.Host = host;
        MiniGameArt.Use(sprites);
        view = BoardConfigScene.Build(Build());
        host.Step();
    }

    /// <summary>
    /// The host goes first and the sprites last, so no running scene is left using them when they
    /// are unloaded.
    /// </summary>
    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
        sprites.Unload();
    }

    /// <summary>
    /// Finds the button by its object name, so the scene must keep the Field_x_y pattern under
    /// Canvas.
    /// </summary>
    private ConfigButtonViewField Field(int x, int y) => SceneObject.Find($"Canvas/Field_{x}_{y}")!.GetComponent<ConfigButtonViewField>()!;
    /// <summary>
    /// Single throws unless exactly one button has this kind and level, so a duplicate in the
    /// palette fails the test too.
    /// </summary>
    private ConfigButtonView Palette(IconType kind, int level) => view.Lines.SelectMany(l => l.Buttons).Single(b => b.IconType == kind && b.Index == level);

    [Fact]
    public void The_scene_registers_its_own_bus_shows_the_starting_board_and_a_palette_line_per_kind()
    {
        Assert.NotNull(Shell.ShellServices.MiniGame.GetInstance<EventBus>());
        Assert.NotNull(Shell.ShellServices.MiniGame.GetInstance<MergeTwo.Config>());
        Assert.Equal(4, view.Lines.Count);
        // The counts are compared in order, so moving a palette line matters as much as losing a
        // button.
        Assert.Equal([4, 4, 3, 3], view.Lines.Select(l => l.Buttons.Count));
        // The test configuration's board: a fridge at (0, 0), a level-1 energy item at (8, 6).
        Assert.Equal("fridge_0", Field(0, 0).Image!.Sprite!.Name);
        Assert.Equal("energy_1", Field(8, 6).Image!.Sprite!.Name);
        Assert.Null(Field(4, 4).Image!.Sprite);
        Assert.Equal(0f, Field(4, 4).Image!.Color.A);
    }

    [Fact]
    public void Selecting_a_second_field_button_leaves_only_it_selected_and_the_palette_places_items_and_spawner_capacities()
    {
        // Without a selection the palette changes nothing.
        pointer.Tap(Palette(IconType.Cake, 0));
        Assert.DoesNotContain(view.State!.Cells(), c => c.IconType == IconType.Cake);

        pointer.Tap(Field(2, 3).Button!);
        pointer.Tap(Field(5, 1).Button!);
        Assert.False(Field(2, 3).IsSelected);
        Assert.True(Field(5, 1).IsSelected);
        // The expected colour comes from a fresh Settings object, so the test follows a change of
        // the default.
        Assert.Equal(new ConfigButtonViewField.Settings().Selected, Field(5, 1).Image!.Color);
        Assert.Equal(0f, Field(2, 3).Image!.Color.A); // empty and deselected: nothing shows

        pointer.Tap(Palette(IconType.Fridge, 2));
        // The same cell object is read again after each later tap, so the palette and the eraser
        // must change it in place; a replacement would leave these checks on a stale object.
        var cell = view.State!.ListField[5].Icons[1];
        Assert.Equal((IconType.Fridge, 2, 6), (cell.IconType, cell.Value, cell.Capacity)); // capacities 2, 4, 6
        Assert.Equal("fridge_2", Field(5, 1).Image!.Sprite!.Name);

        // An ordinary item keeps the cell's capacity; the eraser empties the cell and the button.
        pointer.Tap(Palette(IconType.Cake, 1));
        Assert.Equal((IconType.Cake, 1, 6), (cell.IconType, cell.Value, cell.Capacity));
        pointer.Tap(SceneObject.Find("Canvas/Actions/Eraser")!.GetComponent<Button>()!);
        Assert.Equal((IconType.None, 0), (cell.IconType, cell.Value));
        Assert.Null(Field(5, 1).Image!.Sprite);
        // Erasing also ends the highlight: the button becomes fully transparent instead of keeping
        // the selected colour.
        Assert.Equal(new Engine.Core.Color(0, 0, 0, 0), Field(5, 1).Image!.Color);

    }

    [Fact]
    public void Randomising_repaints_the_field_and_the_export_is_a_starting_board_the_reader_reads_back()
    {
        // One draw for each of the 63 cells, 9 columns of 7, repeating 0, 1, 2 as indexes into
        // IconsToRandomize.
        Random.Enqueue(Enumerable.Range(0, 63).Select(i => i % 3).ToArray());
        pointer.Tap(SceneObject.Find("Canvas/Actions/Randomize")!.GetComponent<Button>()!);
        var list = view.IconsToRandomize;
        for (var i = 0; i < 63; i++)
        {
            // Draws are used up column by column: draw 16 belongs to x = 2, y = 2 and picks entry
            // 1. Filling row by row would fail here.
            var (x, y) = (i / 7, i % 7);
            var expected = list[i % 3];
            Assert.Equal((expected.IconType, expected.Value), (view.State!.ListField[x].Icons[y].IconType, view.State.ListField[x].Icons[y].Value));
            // An empty entry must show no sprite; otherwise the name is the kind and level in
            // lower case, such as cake_1.
            Assert.Equal(expected.IconType == IconType.None ? null : $"{expected.IconType}_{expected.Value}".ToLowerInvariant(), Field(x, y).Image!.Sprite?.Name);
        }

        pointer.Tap(Field(7, 2).Button!);
        pointer.Tap(Palette(IconType.Fridge, 1));
        pointer.Tap(SceneObject.Find("Canvas/Actions/Export")!.GetComponent<Button>()!);
        var file = Path.Combine(Constant.DataPath, "MergeTwo", "SO", "initial-field.txt");
        Assert.Equal(file, view.LastExport);
        var board = StateJson.ReadFieldText(File.ReadAllText(file));
        // Writing both boards as text compares every field the format holds. A value the writer
        // drops would be missing on both sides, so the next check reads the fridge's level 1 and
        // capacity 4 directly.
        Assert.Equal(StateJson.WriteFieldText(view.State!.ListField), StateJson.WriteFieldText(board));
        Assert.Equal((IconType.Fridge, 1, 4), (board[7].Icons[2].IconType, board[7].Icons[2].Value, board[7].Icons[2].Capacity));
        // The registered configuration must hold the very State object being edited, not an equal
        // copy.
        Assert.Same(view.State, Shell.ShellServices.MiniGame.GetInstance<MergeTwo.Config>()!.InitialState);
        Assert.StartsWith("Exported: ", SceneObject.Find("Canvas/Actions/Status")!.GetComponent<TextLabel>()!.Text);

        // A second export keeps the first and takes the next free name.
        pointer.Tap(SceneObject.Find("Canvas/Actions/Export")!.GetComponent<Button>()!);
        // The first suffix tried is _0, not _1, and LastExport moves on to the new file.
        Assert.Equal(Path.Combine(Constant.DataPath, "MergeTwo", "SO", "initial-field_0.txt"), view.LastExport);
    }
}
