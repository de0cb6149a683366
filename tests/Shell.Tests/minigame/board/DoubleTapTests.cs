// Double taps on the board: a spawner spawns into the first free cell at one energy, the new item flies
// there and shows only when it lands, and no double tap counts while it flies; an energy item turns
// into energy; two taps too far apart are two single taps.
using MergeTwo;

namespace Shell.Tests.MiniGame.Board;

public sealed class DoubleTapTests : MiniGameSession
{
    private State BoardWithFridge(int energy, int capacity, params (int x, int y)[] free)
    {
        var state = Fresh(energy);
        TestConfig.Put(state, 8, 1, IconType.Fridge, 0, capacity);
        foreach (var (x, y) in free) TestConfig.Put(state, x, y, IconType.None, 0);
        foreach (var cell in state.Cells())
            if (cell.IconType == IconType.None && !free.Contains((cell.Pos.x, cell.Pos.y))) { cell.IconType = IconType.Seal; cell.Value = 3; }
        return state;
    }

    [Fact]
    public void A_double_tap_on_a_spawner_flies_one_new_item_to_the_first_free_cell_for_one_energy()
    {
        StartFrom(BoardWithFridge(energy: 5, capacity: 3, free: [(3, 3), (6, 2)]));
        Open();
        var fly = Find<FlyIconAnimator>()!;

        Pointer.DoubleTap(ScreenOf(8, 1));

        Assert.Equal(4, State.Energy);
        Assert.Equal(2, State.ListField[8].Icons[1].Capacity);
        // Scan order: column 3 before column 6. The draw 0 is the first ticket, a level-0 cake.
        Assert.Equal((IconType.Cake, 0), (State.ListField[3].Icons[3].IconType, State.ListField[3].Icons[3].Value));
        Assert.True(fly.IsAnimated);
        Assert.True(fly.Renderer!.Enabled);
        Assert.Null(ViewAt(3, 3).Renderer!.Sprite); // not before it lands
        var midway = fly.Renderer.Transform.Position;

        Pointer.DoubleTap(ScreenOf(8, 1)); // during the flight: nothing
        Assert.Equal(4, State.Energy);
        Assert.Equal(IconType.None, State.ListField[6].Icons[2].IconType);
        Assert.NotEqual(midway, fly.Renderer.Transform.Position);

        Host.StepFrames(45); // 0.75 s of flight at 60 frames a second
        Assert.False(fly.IsAnimated);
        Assert.False(fly.Renderer.Enabled);
        Assert.Equal("cake_0", ViewAt(3, 3).Renderer!.Sprite!.Name);
        Assert.True(ViewAt(3, 3).Collider!.Enabled);

        Pointer.DoubleTap(ScreenOf(8, 1)); // after landing a double tap spawns again
        Assert.Equal(3, State.Energy);
        Assert.Equal(IconType.Cake, State.ListField[6].Icons[2].IconType);
    }

    [Fact]
    public void Taps_too_far_apart_a_full_board_or_no_energy_spawn_nothing()
    {
        StartFrom(BoardWithFridge(energy: 1, capacity: 3, free: [(0, 0)]));
        Open();
        var before = StateJson.Write(State);

        Pointer.Tap(ScreenOf(8, 1));
        Host.Step(0.3);
        Pointer.Tap(ScreenOf(8, 1)); // 0.3 s after the first press: beyond the 0.25 s window
        Assert.Equal(before, StateJson.Write(State));

        State.Energy = 0;
        Pointer.DoubleTap(ScreenOf(8, 1));
        Assert.Equal(IconType.None, State.ListField[0].Icons[0].IconType);

        State.Energy = 1;
        Put(0, 0, IconType.Seal, 3);
        Pointer.DoubleTap(ScreenOf(8, 1));
        Assert.Equal((1, 3), (State.Energy, State.ListField[8].Icons[1].Capacity));
    }

    [Fact]
    public void A_double_tap_on_an_energy_item_adds_its_energy_and_empties_the_cell()
    {
        StartFrom(Fresh(energy: 2));
        Open();
        Put(4, 4, IconType.Energy, 1);

        Pointer.DoubleTap(ScreenOf(4, 4));

        Assert.Equal(2 + Config.EnergyIconValues[1], State.Energy);
        Assert.Equal(IconType.None, State.ListField[4].Icons[4].IconType);
        Assert.Null(ViewAt(4, 4).Renderer!.Sprite);
        Assert.False(ViewAt(4, 4).Collider!.Enabled);
    }
}
