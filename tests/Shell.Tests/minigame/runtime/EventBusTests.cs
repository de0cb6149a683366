// The registry and the event bus: priority order, double subscriptions, unsubscribing during an event.
using Engine.Platform;
using MergeTwo;

namespace Shell.Tests.MiniGame;

/// <summary>
/// Checks in what order the event bus delivers events, which subscriptions it refuses, and how it
/// copes with changes made while an event is running. Each receiver appends its name to one shared
/// list, so the list's content is the delivery order the bus tests compare. xUnit builds a new
/// instance for each test, so the bus and the list start empty. The last test uses neither and goes
/// through the static mini-game registry instead.
/// </summary>
public sealed class EventBusTests : MiniGameTestBase
{
    private sealed class Receiver(string name, List<string> calls) : IEventIconMerged, IEventOrderClaimed
    {
        public Action? OnMerged { get; set; }
        /// <summary>
        /// The name is recorded before the hook runs, so a receiver that unsubscribes itself in the
        /// hook still counts as called.
        /// </summary>
        public void IconMerged(Icon icon) { calls.Add(name); OnMerged?.Invoke(); }
        /// <summary>
        /// The id is appended to the name, so an order event reads "A7" where a merge reads "A".
        /// </summary>
        public void OrderClaimed(int id) => calls.Add(name + id);
    }

    private readonly EventBus bus = new();
    private readonly List<string> calls = new();

    [Fact]
    public void Receivers_are_called_by_ascending_priority_then_subscription_order()
    {
        var a = new Receiver("A", calls);
        var b = new Receiver("B", calls);
        var c = new Receiver("C", calls);
        var d = new Receiver("D", calls);
        bus.Subscribe<IEventIconMerged>(a, 0);
        bus.Subscribe<IEventIconMerged>(b, 100);
        bus.Subscribe<IEventIconMerged>(c, 0);
        // Subscribed last but with the lowest number, so D comes first; A and C tie at 0 and keep
        // their subscription order, and B at 100 ends the list.
        bus.Subscribe<IEventIconMerged>(d, -5);

        bus.Emmit<IEventIconMerged>(r => r.IconMerged(new Icon()));

        Assert.Equal(["D", "A", "C", "B"], calls);
    }

    [Fact]
    public void A_second_subscription_is_refused_and_logged_but_other_interfaces_are_separate()
    {
        var a = new Receiver("A", calls);
        bus.Subscribe<IEventIconMerged>(a, 0);
        using var log = new LogCapture();
        bus.Subscribe<IEventIconMerged>(a, 100);
        bus.Subscribe<IEventOrderClaimed>(a, 0);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Object of type->IEventIconMerged try to subscribe twice");
        var entry = Assert.Single(bus.SubscribersByType[typeof(IEventIconMerged)]);
        // Priority 0 shows that the first entry survived and the refused call did not change it to
        // 100.
        Assert.Equal(0, entry.Priority);
        bus.Emmit<IEventOrderClaimed>(r => r.OrderClaimed(7));
        Assert.Equal(["A7"], calls);
    }

    [Fact]
    public void Unsubscribing_strangers_and_emitting_to_nobody_do_nothing()
    {
        var a = new Receiver("A", calls);
        bus.UnSubscribe<IEventIconMerged>(a);
        bus.Emmit<IEventIconMerged>(r => r.IconMerged(new Icon()));
        bus.Subscribe<IEventIconMerged>(a, 0);
        // X is another object of the same class, so A stays subscribed only if removal goes by
        // instance.
        bus.UnSubscribe<IEventIconMerged>(new Receiver("X", calls));
        bus.Emmit<IEventIconMerged>(r => r.IconMerged(new Icon()));
        Assert.Equal(["A"], calls);
    }

    [Fact]
    public void A_receiver_may_unsubscribe_itself_or_others_during_an_event()
    {
        var a = new Receiver("A", calls);
        var b = new Receiver("B", calls);
        var c = new Receiver("C", calls);
        // A runs first and removes two entries mid-event; C behind them must still get its turn.
        a.OnMerged = () => { bus.UnSubscribe<IEventIconMerged>(a); bus.UnSubscribe<IEventIconMerged>(b); };
        c.OnMerged = () => bus.Subscribe<IEventIconMerged>(new Receiver("late", calls), 0);
        bus.Subscribe<IEventIconMerged>(a, 0);
        bus.Subscribe<IEventIconMerged>(b, 0);
        bus.Subscribe<IEventIconMerged>(c, 0);

        bus.Emmit<IEventIconMerged>(r => r.IconMerged(new Icon()));
        Assert.Equal(["A", "C"], calls); // B was gone before its turn; the late one waits for the next event

        calls.Clear();
        // Without this, the second event would subscribe yet another late receiver.
        c.OnMerged = null;
        bus.Emmit<IEventIconMerged>(r => r.IconMerged(new Icon()));
        Assert.Equal(["C", "late"], calls);
    }

    [Fact]
    public void The_registry_keys_typed_entries_by_full_type_name_and_replaces_entries()
    {
        var first = new State();
        var second = new State();
        Shell.ShellServices.MiniGame.Register(first);
        Assert.Same(first, Shell.ShellServices.MiniGame.GetInstance<State>("MergeTwo.State"));
        Shell.ShellServices.MiniGame.Register(second);
        Assert.Same(second, Shell.ShellServices.MiniGame.GetInstance<State>());
        Assert.Null(Shell.ShellServices.MiniGame.GetInstance<Config>());
        Assert.Null(Shell.ShellServices.MiniGame.GetInstance<Config>("MergeTwo.State")); // present but of another type
    }
}
