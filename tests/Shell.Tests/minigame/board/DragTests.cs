// Dragging items on the board with the pointer: picking up, the merge and no-merge tints on the
// nearest cell, the merge on release, and every way a release leaves the board as it was.
using MergeTwo;

namespace Shell.Tests.MiniGame.Board;

/// <summary>
/// Every test loads a state with StartFrom, calls Open, and only then lays out items with Put, so
/// the cell views exist when the items arrive. Pointer gestures are aimed through ScreenOf, which
/// turns a cell into a screen point. Results are read from places that must agree: the State model,
/// the cell views, and Grabber, which holds the start view, the candidate cells and the current
/// target of a drag. Releases that must change nothing share one theory, fed by the Releases table.
/// </summary>
public sealed class DragTests : MiniGameSession
{
    /// <summary>
    /// Records kind, level and position at the moment of each merge event, so a test can check how
    /// many merges were announced as well as what they produced.
    /// </summary>
    private sealed class MergeCounter : IEventIconMerged
    {
        public List<(IconType, int, Pos)> Merged { get; } = new();
        public void IconMerged(Icon icon) => Merged.Add((icon.IconType, icon.Value, icon.Pos));
    }

    [Fact]
    public void Dragging_an_item_onto_an_equal_one_tints_it_green_an_unequal_one_red_and_the_release_merges()
    {
        StartFrom(Fresh());
        Open();
        Put(0, 0, IconType.Cake, 1);
        Put(2, 0, IconType.Cake, 1);
        Put(2, 2, IconType.Cake, 2);
        var merges = new MergeCounter();
        Bus.Subscribe<IEventIconMerged>(merges, 0);

        // The button stays down after this call, so the state in the middle of the drag can be
        // inspected.
        Pointer.DragAndHold(ScreenOf(0, 0), ScreenOf(2, 0));
        Assert.Same(ViewAt(0, 0), Grabber.StartView);
        Assert.False(ViewAt(0, 0).Renderer!.Enabled); // the picked-up item leaves its cell while dragged
        Assert.Same(ViewAt(2, 0), Grabber.Target);
        Assert.Equal(Tints.Merge, ViewAt(2, 0).Renderer!.Color);

        // One frame per sixth of the way makes the pointer travel between the cells instead of
        // jumping. The divisor is a float because 1 / 6 in integers is 0; at i = 6 the pointer is
        // exactly on the destination.
        for (var i = 1; i <= 6; i++)
        {
            Pointer.MoveTo(System.Numerics.Vector2.Lerp(ScreenOf(2, 0), ScreenOf(2, 2), i / 6f));
            Host.Step();
        }
        Host.StepFrames(3);
        Assert.Same(ViewAt(2, 2), Grabber.Target);
        Assert.Equal(Tints.NoMerge, ViewAt(2, 2).Renderer!.Color);
        // The old target must get its neutral colour back when the target moves on, or two cells
        // would look chosen at once.
        Assert.Equal(Tints.Neutral, ViewAt(2, 0).Renderer!.Color);

        for (var i = 1; i <= 6; i++)
        {
            Pointer.MoveTo(System.Numerics.Vector2.Lerp(ScreenOf(2, 2), ScreenOf(2, 0), i / 6f));
            Host.Step();
        }
        Host.StepFrames(3);
        Pointer.Release();
        Host.StepFrames(2);

        // Two level-1 cakes become one level-2 cake in the cell under the release, and the source
        // cell is emptied.
        Assert.Equal((IconType.Cake, 2), (State.ListField[2].Icons[0].IconType, State.ListField[2].Icons[0].Value));
        Assert.Equal(IconType.None, State.ListField[0].Icons[0].IconType);
        Assert.Equal("cake_2", ViewAt(2, 0).Renderer!.Sprite!.Name);
        Assert.Null(ViewAt(0, 0).Renderer!.Sprite);
        // Picking up switched this renderer off. It must be on again even though the cell is now
        // empty, or the next item placed here would stay invisible.
        Assert.True(ViewAt(0, 0).Renderer!.Enabled);
        Assert.Equal(Tints.Neutral, ViewAt(2, 0).Renderer!.Color);
        // Exactly one event is expected, carrying the new level 2 and the target's position, not
        // the source's.
        Assert.Equal([(IconType.Cake, 2, new Pos(2, 0))], merges.Merged);
        Assert.Empty(Grabber.CollidedIcons);
        Assert.Null(Grabber.Target);
        // The merge was saved at once.
        Assert.Equal(2, StateJson.Read(File.ReadAllBytes(Constant.SavePath)).ListField[2].Icons[0].Value);
    }

    [Fact]
    public void Of_two_candidate_cells_the_nearer_one_is_the_target()
    {
        StartFrom(Fresh());
        Open();
        Put(0, 0, IconType.Cake, 1);
        Put(2, 1, IconType.Cake, 1);   // a drop here would merge
        Put(3, 1, IconType.Cookie, 1); // a drop here would not
        var (cake, cookie) = (ViewAt(2, 1), ViewAt(3, 1));

        // Over the cake, then on towards the cookie: both are candidates, in that order, and whichever
        // is nearer the picture is the target (neither the first nor the last one touched).
        Pointer.DragAndHold(ScreenOf(0, 0), ScreenOf(2, 1));
        // At 0.7 of the way the cookie is 0.3 of a cell step away and the cake 0.7, so the cookie
        // wins; at 0.3 it is the other way round. A rule that took the first or the last touched
        // cell would fail one of the two rows.
        foreach (var (towardsCookie, nearer, tint, other) in new[] { (0.7f, cookie, Tints.NoMerge, cake), (0.3f, cake, Tints.Merge, cookie) })
        {
            Pointer.MoveTo(System.Numerics.Vector2.Lerp(ScreenOf(2, 1), ScreenOf(3, 1), towardsCookie));
            Host.StepFrames(2);
            // The candidate list keeps the order of touching in both rows, so only the distance
            // can explain the change of target.
            Assert.Equal([cake, cookie], Grabber.CollidedIcons);
            Assert.Same(nearer, Grabber.Target);
            Assert.Equal((tint, Tints.Neutral), (nearer.Renderer!.Color, other.Renderer!.Color));
        }
        // The pointer rests at 0.3, so the release merges with the cake and leaves the cookie
        // alone, although it is still a candidate.
        Pointer.Release();
        Host.StepFrames(2);
        Assert.Equal((IconType.Cake, 2), (State.ListField[2].Icons[1].IconType, State.ListField[2].Icons[1].Value));
        Assert.Equal((IconType.Cookie, 1), (State.ListField[3].Icons[1].IconType, State.ListField[3].Icons[1].Value));
    }

    /// <summary>
    /// The set-up is a delegate because the table is static and the board exists only once the test
    /// has opened it. In the last row both spawners are equal and recharge 100 seconds after the
    /// start, so only their exhaustion prevents the pick-up.
    /// </summary>
    public static TheoryData<string, Action<MiniGameSession>, Pos, Pos, Pos?> Releases => new()
    {
        // name, board set-up, drag from, drag to, the target at the release (null: none)
        { "onto a different item", s => { Put(s, 0, 0, IconType.Cake, 1); Put(s, 1, 0, IconType.Cookie, 1); }, new Pos(0, 0), new Pos(1, 0), new Pos(1, 0) },
        { "onto an equal item at the highest level", s => { Put(s, 0, 0, IconType.Cake, 4); Put(s, 1, 0, IconType.Cake, 4); }, new Pos(0, 0), new Pos(1, 0), new Pos(1, 0) },
        { "back onto its own cell", s => Put(s, 3, 3, IconType.Cake, 1), new Pos(3, 3), new Pos(3, 3), new Pos(3, 3) },
        { "over empty cells only", s => { Put(s, 0, 0, IconType.Cake, 1); Put(s, 5, 0, IconType.Cake, 1); }, new Pos(0, 0), new Pos(3, 5), null },
        { "across an equal item and on to empty cells", s => { Put(s, 0, 0, IconType.Cake, 1); Put(s, 1, 1, IconType.Cake, 1); }, new Pos(0, 0), new Pos(4, 4), null },
        { "from an exhausted spawner", s => { Put(s, 8, 1, IconType.Fridge, 0, capacity: 0, recharge: StartSeconds + 100); Put(s, 7, 1, IconType.Fridge, 0, capacity: 0, recharge: StartSeconds + 100); }, new Pos(8, 1), new Pos(7, 1), null },
    };

    /// <summary>
    /// Lets the static table reach the inherited Put. The cast holds because the theory passes
    /// itself as the session; any other session type would throw here.
    /// </summary>
    private static void Put(MiniGameSession s, int x, int y, IconType kind, int level, int capacity = 0, long recharge = 0) =>
        ((DragTests)s).Put(x, y, kind, level, capacity, recharge);

    /// <summary>
    /// Checks each row twice: while the item is held, for the start view and target, and after the
    /// release, for an unchanged state and a fully reset drag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_that_cannot_merge_returns_the_item_and_changes_nothing(string name, Action<MiniGameSession> setUp, Pos from, Pos to, Pos? expectedTarget)
    {
        StartFrom(Fresh());
        Open();
        setUp(this);
        // Taken after the set-up, so the items it placed belong to the expected state.
        var before = System.Text.Encoding.UTF8.GetString(StateJson.Write(State));
        var merges = new MergeCounter();
        Bus.Subscribe<IEventIconMerged>(merges, 0);

        // The longer move passes over the cells in between, which the row crossing (1, 1) on its
        // way to (4, 4) relies on.
        Pointer.DragAndHold(ScreenOf(from.x, from.y), ScreenOf(to.x, to.y), moveFrames: 20);
        // This compares with the row's name in Releases, so renaming that row without changing
        // this string breaks the test.
        var pickedUp = name != "from an exhausted spawner";
        Assert.Equal(pickedUp ? ViewAt(from.x, from.y) : null, Grabber.StartView);
        Assert.Equal(expectedTarget is { } t ? ViewAt(t.x, t.y) : null, Grabber.Target);
        // An item's own cell counts as a target too, but it is left out of the check for the
        // no-merge tint.
        if (expectedTarget is { } red && red != from) Assert.Equal(Tints.NoMerge, ViewAt(red.x, red.y).Renderer!.Color);
        Pointer.Release();
        Host.StepFrames(2);

        Assert.Equal(before, System.Text.Encoding.UTF8.GetString(StateJson.Write(State)));
        Assert.Empty(merges.Merged);
        // Looks at all the grabber's views, not just the two in the drag, so a tint left on a cell
        // passed along the way is caught as well.
        Assert.All(Grabber.Icons, v => Assert.True(v.Renderer!.Enabled && v.Renderer.Color == Tints.Neutral, $"{name}: {v.Name}"));
        Assert.Null(Grabber.StartView);
        Assert.Empty(Grabber.CollidedIcons);
        Assert.False(Find<GrabberIconView>()!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_press_that_begins_on_a_popup_over_the_board_does_not_reach_the_board()
    {
        var state = Fresh();
        // The waiting reward gives the test a second thing under the popup that a leaking press
        // could trigger.
        state.IconToTake.Add(new Icon { IconType = IconType.Cake, Value = 1 });
        StartFrom(state);
        Open();
        Put(0, 0, IconType.Cake, 1);
        Put(1, 0, IconType.Cake, 1);
        Bus.Emmit<IEventIShowInfoPopup>(p => p.Show(IconType.Cake));
        Host.Step();

        Pointer.Drag(ScreenOf(0, 0), ScreenOf(1, 0));
        Bus.Emmit<IEventIShowInfoPopup>(p => p.Show(IconType.Cake)); // a press on its dim layer may have closed it
        Host.Step();
        Pointer.Tap(ScreenOf(Find<RewardController>()!.RewardObject!.Transform.Position));

        // Had the drag come through, (1, 0) would hold a level-2 cake and (0, 0) nothing. A tap
        // that reached the bubble would have used up the waiting icon, and one that reached a cell
        // could have left a selection.
        Assert.Equal((IconType.Cake, 1), (State.ListField[1].Icons[0].IconType, State.ListField[1].Icons[0].Value));
        Assert.Equal(IconType.Cake, State.ListField[0].Icons[0].IconType);
        Assert.Single(State.IconToTake);
        Assert.Null(Find<RemoveIconController>()!.Selected);
    }
}
