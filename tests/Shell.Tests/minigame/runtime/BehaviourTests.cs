// The mini-game's scene behaviours on the headless host: the installer, the saver and the lifecycle
// callbacks.
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame;

/// <summary>
/// Runs the installer, the saver and the lifecycle events on a headless host, where callbacks run
/// when an object is activated, when the host steps a frame, or when a test pauses or quits the
/// runtime. The installer tests put a save on disk first, activate an installer, then read the
/// services it registered. The saver tests need an installer first, then one host step so the saver
/// is subscribed, and judge it by what the save file holds. xunit creates a new instance per test
/// case, so no two cases share a host.
/// </summary>
public sealed class BehaviourTests : MiniGameTestBase
{
    private readonly GameHost host = new();

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>Adds a behaviour with its fields set before its creation callback runs, as a scene document does.</summary>
    private static T AddConfigured<T>(string name, Action<T> set) where T : Behaviour, new()
    {
        var obj = new SceneObject(name);
        // Deactivating first holds back the creation callback that adding the component would
        // trigger; it runs at the reactivation below, once the fields are filled in.
        obj.SetActive(false);
        var behaviour = obj.AddComponent<T>();
        set(behaviour);
        obj.SetActive(true);
        return behaviour;
    }

    /// <summary>
    /// Its change to Stars is the probe for ordering: 77 can reach the save file only if the saver
    /// writes after this subscriber has run.
    /// </summary>
    private sealed class View(State state, List<string> calls) : IEventIconMerged
    {
        public void IconMerged(Icon icon)
        {
            calls.Add("view");
            state.Stars = 77; // a view that changes the state before the saver runs
        }
    }

    [Fact]
    public void The_installer_registers_the_services_once_and_later_installers_remove_themselves()
    {
        FileManager.SaveState(new State { ListField = State.EmptyField(), Stars = 5 }, Constant.SavePath);
        var config = Build();

        var first = AddConfigured<Installer>("Installer", i => i.Config = config);

        Assert.Same(first, Installer.Instance);
        Assert.Same(config, Shell.ShellServices.MiniGame.GetInstance<Config>());
        Assert.NotNull(Shell.ShellServices.MiniGame.GetInstance<EventBus>());
        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;
        Assert.Equal(5, state.Stars);
        Assert.Equal("SurviveSceneLoads", first.SceneObject.Scene!.Name);

        // The file now differs from the live state, so a second installer that loaded it again
        // would show up as 9 stars or as another State instance.
        FileManager.SaveState(new State { ListField = State.EmptyField(), Stars = 9 }, Constant.SavePath);
        var second = AddConfigured<Installer>("Installer again", i => i.Config = Build());
        host.Step();

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(state, Shell.ShellServices.MiniGame.GetInstance<State>());
        Assert.Same(config, Shell.ShellServices.MiniGame.GetInstance<Config>());
        Assert.Equal(5, state.Stars);
    }

    [Fact]
    public void The_installer_completes_a_room_whose_last_purchase_was_saved_without_its_completion()
    {
        // Pieces 100 and 101 are all of the first room, while CurrentRoom stays at its default 0:
        // the state left when play stops between the last purchase and the completion.
        var saved = new State { ListField = State.EmptyField(), PurchasedPieces = { 100, 101 }, Stars = 3 };
        FileManager.SaveState(saved, Constant.SavePath);

        AddConfigured<Installer>("Installer", i => i.Config = Build());

        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;
        Assert.Equal((1, true), (state.CurrentRoom, state.IsRoomCompleted));
        Assert.Equal([(IconType.Energy, 2)], state.IconToTake.Select(i => (i.IconType, i.Value)));
        // No frame was stepped and no event emitted, so the file can match only if the installer
        // itself saved after completing the room.
        var onDisk = StateJson.Read(File.ReadAllBytes(Constant.SavePath));
        Assert.Equal(StateJson.Write(state), StateJson.Write(onDisk)); // completion and reward saved at once
    }

    [Fact]
    public void An_installer_without_configuration_logs_and_installs_nothing()
    {
        // Capturing has to start before the installer is activated, because the message is logged
        // during that call.
        using var log = new LogCapture();
        AddConfigured<Installer>("Bare", _ => { });
        Assert.Null(Installer.Instance);
        Assert.Null(Shell.ShellServices.MiniGame.GetInstance<State>());
        Assert.True(log.Contains("the Installer on 'Bare' has no Config"));
    }

    [Fact]
    public void The_saver_writes_after_every_view_on_the_three_saving_events_only()
    {
        var config = Build();
        AddConfigured<Installer>("Installer", i => i.Config = config);
        var bus = Shell.ShellServices.MiniGame.GetInstance<EventBus>()!;
        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;
        var saver = new SceneObject("Saver").AddComponent<SaveStateComponent>();
        var calls = new List<string>();
        host.Step(); // the saver subscribes before its first frame
        // Subscribed after the saver, so plain subscription order would save before the view's
        // change.
        bus.Subscribe<IEventIconMerged>(new View(state, calls), 0);

        bus.Emmit<IEventFieldUpdate>(r => r.UpdateView());
        Assert.False(File.Exists(Constant.SavePath));

        bus.Emmit<IEventIconMerged>(r => r.IconMerged(new Icon()));
        Assert.Equal(77, StateJson.Read(File.ReadAllBytes(Constant.SavePath)).Stars);

        foreach (var emit in new Action[]
        {
            () => bus.Emmit<IEventOrderClaimed>(r => r.OrderClaimed(1)),
            () => bus.Emmit<IEventPiecePurchased>(r => r.PiecePurchased(1, saver.Transform)),
        })
        {
            // A new energy value before each event makes the check depend on that event's own
            // write; otherwise the file left by the previous event would already match.
            state.Energy += 1;
            emit();
            Assert.Equal(state.Energy, StateJson.Read(File.ReadAllBytes(Constant.SavePath)).Energy);
        }

        SceneObject.Destroy(saver.SceneObject);
        host.Step();
        Assert.All(new[] { typeof(IEventIconMerged), typeof(IEventOrderClaimed), typeof(IEventPiecePurchased) },
            t => Assert.DoesNotContain(bus.SubscribersByType[t], e => ReferenceEquals(e.Subscriber, saver)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_to_the_background_and_quitting_save_what_the_events_did_not_unless_saving_is_off(bool saving)
    {
        var config = Build();
        config.IsSaveState = saving;
        AddConfigured<Installer>("Installer", i => i.Config = config);
        new SceneObject("Saver").AddComponent<SaveStateComponent>();
        host.Step();
        var bus = Shell.ShellServices.MiniGame.GetInstance<EventBus>()!;
        var state = Shell.ShellServices.MiniGame.GetInstance<State>()!;

        // Only the case with saving off emits these: with saving on they would create the file and
        // break the check below that resuming writes nothing.
        if (!saving)
        {
            bus.Emmit<IEventIconMerged>(r => r.IconMerged(new Icon()));
            bus.Emmit<IEventOrderClaimed>(r => r.OrderClaimed(1));
        }
        state.Energy = 41; // a spawn: no saving event
        host.Runtime.SetPaused(false);
        Assert.False(File.Exists(Constant.SavePath));
        host.Runtime.SetPaused(true);
        Assert.Equal(saving, File.Exists(Constant.SavePath));
        // Differs from the 41 written on pausing, so reading 42 back proves that quitting saved
        // again.
        state.Energy = 42;
        host.Runtime.RunQuitCallbacks();

        if (saving) Assert.Equal(42, StateJson.Read(File.ReadAllBytes(Constant.SavePath)).Energy);
        else Assert.False(File.Exists(Constant.SavePath));
    }

    [Fact]
    public void Lifecycle_callbacks_fire_at_their_moments_and_a_failing_one_does_not_stop_the_rest()
    {
        var calls = new List<string>();
        var events = AddConfigured<LifecycleEventsComponent>("Events", c =>
        {
            c.Events.OnCreated.AddListener(() => calls.Add("created"));
            c.Events.OnActivated.AddListener(() => calls.Add("activated"));
            // Registered ahead of the other OnStarted listener, so the "started@" entry appears
            // only if the exception does not end the event.
            c.Events.OnStarted.AddListener(() => throw new InvalidOperationException("broken callback"));
            c.Events.OnStarted.AddListener(() => calls.Add("started@" + host.Runtime.Time.FrameCount));
            c.Events.OnStartedNextFrame.AddListener(() => calls.Add("next@" + host.Runtime.Time.FrameCount));
            c.Events.OnDeactivated.AddListener(() => calls.Add("deactivated"));
            c.Events.OnTornDown.AddListener(() => calls.Add("torn down"));
        });
        using var log = new LogCapture();

        // The first two frames cover the start and the next-frame event; the third would expose
        // either one firing again.
        host.StepFrames(3);
        events.SceneObject.SetActive(false);
        events.SceneObject.SetActive(true);
        SceneObject.Destroy(events.SceneObject);
        host.Step();

        // Single fails if the start was recorded twice. The frame number is taken from the entry
        // itself, so only the distance counts: "started@1" would require "next@2".
        var started = calls.Single(c => c.StartsWith("started@"));
        var frame = long.Parse(started["started@".Length..]);
        // Reactivating adds only "activated", with no second creation or start, and destroying the
        // active object deactivates it before tearing it down.
        Assert.Equal(["created", "activated", started, $"next@{frame + 1}", "deactivated", "activated", "deactivated", "torn down"], calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("broken callback"));
    }
}
