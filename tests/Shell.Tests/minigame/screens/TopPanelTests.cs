// The star and energy counters on the stepped clock: a pulse then one number per count step, counts
// that start from what is on screen and replace a running one, and falls shown at once.
using Engine.Core;
using Engine.UI;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame.Screens;

public sealed class TopPanelTests : ScreensTestBase
{
    private TopPanel Open(int stars, int energy)
    {
        Install(Build(), s => { s.Stars = stars; s.Energy = energy; });
        var panel = TopPanel.Create(NewCanvas(), System.Numerics.Vector2.Zero);
        Host.Step();
        return panel;
    }

    // Every change of the label with the host time it happened at, until the count has ended.
    private List<(string text, double at)> Timeline(TopPanel panel, Func<TextLabel> label, double seconds)
    {
        var seen = new List<(string, double)>();
        var last = label().Text;
        var start = Host.Runtime.Time.TimeSeconds;
        for (var i = 0; i < seconds * 60; i++)
        {
            Host.Step();
            if (label().Text == last) continue;
            last = label().Text;
            seen.Add((last, Host.Runtime.Time.TimeSeconds - start));
        }
        return seen;
    }

    [Fact]
    public void Stars_rising_from_10_to_13_count_11_12_13_a_count_step_apart_after_the_pulse_of_the_star()
    {
        var panel = Open(10, 5);
        Assert.Equal("10", panel.StarLabel!.Text);

        State.Stars = 13;
        Bus.Emmit<IEventUpdateTopPanel>(e => e.UpdateTopPanel());
        Host.Step();
        Host.Step();
        Assert.True(panel.StarIcon!.Scale.X > 1, "the star pulses first");
        var timeline = Timeline(panel, () => panel.StarLabel!, 2);

        Assert.Equal(["11", "12", "13"], timeline.Select(t => t.text));
        var frame = 1 / 60.0;
        Assert.InRange(timeline[0].at + 2 * frame, 0.5 - frame, 0.5 + 2 * frame);
        Assert.InRange(timeline[1].at - timeline[0].at, 0.25 - frame, 0.25 + 2 * frame);
        Assert.InRange(timeline[2].at - timeline[1].at, 0.25 - frame, 0.25 + 2 * frame);
        Assert.Equal(1f, panel.StarIcon!.Scale.X);
        Assert.False(panel.IsCounting);
        Assert.Equal("5", panel.EnergyLabel!.Text); // energy did not rise: no pulse, no count
    }

    [Fact]
    public void A_new_count_restarts_from_the_number_on_screen_and_a_fall_shows_at_once()
    {
        var panel = Open(10, 20);
        State.Stars = 14;
        panel.Display();
        Run(0.8); // the pulse and 11, 12
        var onScreen = int.Parse(panel.StarLabel!.Text);
        Assert.InRange(onScreen, 11, 13);

        State.Stars = 16;
        panel.Display();
        var seen = Timeline(panel, () => panel.StarLabel!, 3).Select(t => int.Parse(t.text)).ToList();
        Assert.Equal(Enumerable.Range(onScreen + 1, 16 - onScreen), seen); // up from the shown number, never back down

        // Spending energy: the new value shows without a count, and the next rise counts from it.
        State.Energy = 19;
        Bus.Emmit<IEventUpdateTopPanel>(e => e.UpdateTopPanel());
        Assert.Equal("19", panel.EnergyLabel!.Text);
        State.Energy = 21;
        Bus.Emmit<IEventUpdateTopPanel>(e => e.UpdateTopPanel());
        Assert.Equal(["20", "21"], Timeline(panel, () => panel.EnergyLabel!, 2).Select(t => t.text));
    }

    [Fact]
    public void A_claimed_order_runs_the_counters_and_a_destroyed_panel_leaves_the_bus()
    {
        var panel = Open(1, 5);
        State.Stars = 3;
        Bus.Emmit<IEventOrderClaimed>(e => e.OrderClaimed(10));
        Run(1.0);
        Assert.Equal("3", panel.StarLabel!.Text);

        SceneObject.Destroy(panel.SceneObject);
        Host.Step();
        Assert.DoesNotContain(Bus.SubscribersByType[typeof(IEventUpdateTopPanel)], e => ReferenceEquals(e.Subscriber, panel));
        Assert.DoesNotContain(Bus.SubscribersByType[typeof(IEventOrderClaimed)], e => ReferenceEquals(e.Subscriber, panel));
    }
}
