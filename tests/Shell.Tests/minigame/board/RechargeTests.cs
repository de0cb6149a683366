// Recharge countdowns: an exhausted spawner shows minutes and seconds left over it (seconds not
// padded), a ring that fills as the time nears, and refills in the frame its time has passed, when its
// countdown goes too. A spawner removed while it waits takes its countdown with it. Countdowns belong
// to the board: an open popup and its shade cover them.
using MergeTwo;

namespace Shell.Tests.MiniGame.Board;

public sealed class RechargeTests : MiniGameSession
{
    [Fact]
    public void The_last_spawn_starts_a_countdown_that_counts_down_and_ends_with_the_refill()
    {
        var state = Fresh(energy: 5);
        TestConfig.Put(state, 8, 1, IconType.Fridge, 0, capacity: 1);
        StartFrom(state);
        Open();
        var recharge = Find<RechargeController>()!;
        var delay = Config.GetTypeConfig(IconType.Fridge)!.EnergyDelay;

        Pointer.DoubleTap(ScreenOf(8, 1));
        Host.Step();
        var spawner = State.ListField[8].Icons[1];
        Assert.Equal(0, spawner.Capacity);
        var timer = Assert.Single(recharge.Timers).Value;
        Assert.Equal($"{delay / 60}:{delay % 60}", timer.Label!.Text);
        // The countdown stands over the spawner.
        var rect = Engine.UI.UiTree.ScreenRectOf(timer.SceneObject);
        Assert.True(Vector2Distance(rect.Center, ScreenOf(8, 1)) < 1, $"timer at {rect.Center}, spawner at {ScreenOf(8, 1)}");

        var left = spawner.RechargeTime - Logic.GetTimestamp();
        Host.Step(left - 55);
        Assert.Equal("55", timer.Label.Text);
        Assert.Equal(1 - 55f / delay, timer.Fill!.FillAmount, 3);

        Host.Step(55); // now equals the recharge time: not yet
        Assert.Single(recharge.Timers);
        Host.Step(1); // strictly past it
        Assert.Empty(recharge.Timers);
        Assert.Equal(Config.GetTypeConfig(IconType.Fridge)!.SpawnerCapacities[0], spawner.Capacity);
        Assert.Equal(0, spawner.RechargeTime);
        Host.Step();
        Assert.True(timer.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(245, "4:5")]
    [InlineData(60, "1:0")]
    [InlineData(59, "59")]
    [InlineData(0, "0")]
    [InlineData(-10, "0")]
    public void The_countdown_reads_minutes_and_unpadded_seconds(long secondsLeft, string text)
    {
        StartFrom(Fresh());
        Open();
        var timer = Find<RechargeController>()!.TimerTemplate!.Instantiate(SceneObject("Canvas")).GetComponent<RechargeView>()!;

        timer.DisplayTimer(Logic.GetTimestamp() + secondsLeft, IconType.Chest);

        Assert.Equal(text, timer.Label!.Text);
        var delay = Config.GetTypeConfig(IconType.Chest)!.EnergyDelay;
        Assert.Equal(Math.Clamp(1 - Math.Max(0, secondsLeft) / (float)delay, 0, 1), timer.Fill!.FillAmount, 3);
    }

    [Fact]
    public void A_waiting_spawner_leaving_its_cell_takes_its_countdown_away()
    {
        var state = Fresh();
        TestConfig.Put(state, 8, 2, IconType.Bag, 1, capacity: 0, recharge: StartSeconds + 100);
        StartFrom(state);
        Open();
        var recharge = Find<RechargeController>()!;
        Assert.Single(recharge.Timers);

        // The removal tool keeps spawners, so the cell is emptied by the rules directly.
        Logic.RemoveIcon(State, new MergeTwo.Pos(8, 2));
        Bus.Emmit<IEventFieldUpdate>(static s => s.UpdateView());
        Host.StepFrames(2);

        Assert.Equal(IconType.None, State.ListField[8].Icons[2].IconType);
        Assert.Empty(recharge.Timers);
    }

    [Fact]
    public void An_open_popup_and_its_shade_cover_the_countdowns()
    {
        var state = Fresh();
        TestConfig.Put(state, 2, 3, IconType.Bag, 1, capacity: 0, recharge: StartSeconds + 100);
        StartFrom(state);
        Open();
        var timer = Assert.Single(Find<RechargeController>()!.Timers).Value;
        var info = Find<InfoPopup>()!;

        Bus.Emmit<IEventIShowInfoPopup>(static s => s.Show(IconType.Cake));
        Host.StepFrames(2);
        Assert.True(info.Popup!.ActiveInHierarchy);

        var items = Host.DrawList.Items;
        int Last(Engine.Core.Component owner) => items.FindLastIndex(i => ReferenceEquals(i.Owner, owner));
        var shade = info.Popup.FindChild("Dim")!.GetComponent<Engine.UI.Image>()!;
        var firstOfShade = items.FindIndex(i => ReferenceEquals(i.Owner, shade));
        Assert.True(firstOfShade >= 0, "the shade is not drawn");
        Assert.InRange(Last(timer.Label!), 0, firstOfShade - 1);
        Assert.InRange(Last(timer.Fill!), 0, firstOfShade - 1);
    }

    private static Engine.Core.SceneObject SceneObject(string name) => Engine.Core.SceneObject.Find(name)!;

    private static float Vector2Distance(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b);
}
