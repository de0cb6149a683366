/*
 * Pins the order and timing of behaviour callbacks by adding Recorder components to scene objects
 * and comparing their logs after chosen steps of a GameHost. Creation, enabling and immediate
 * destruction are checked without a step in between, while start, update and deferred destruction
 * need host.Step. Most steps last 0.001 s, which is too short for a fixed step and keeps "fixed"
 * entries out of the logs. Each test makes its own host before any scene object and disposes it at
 * the end.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Create_runs_inside_add_component_and_start_runs_once_before_first_update()
    {
        using var host = new GameHost();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // No frame has run yet, so both entries must have been written inside AddComponent itself.
        Assert.Equal(new[] { "r.create", "r.enable" }, r.Log);

        host.Step(0.001); // shorter than a fixed step
        host.Step(0.001);
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late", "r.update", "r.late" }, r.Log);
    }

    [Fact]
    public void Behaviour_added_during_a_frame_starts_in_the_next_one()
    {
        using var host = new GameHost();
        var o = new SceneObject("a");
        Recorder? late = null;
        // The recorder is added from within the first frame's update. It is created and enabled on
        // the spot, but its start and first update wait for the second step.
        o.AddComponent<Spawner>().OnFirstUpdate = () => late = o.AddComponent<Recorder>();
        host.Step(0.001);
        Assert.NotNull(late);
        Assert.Equal(new[] { "r.create", "r.enable" }, late!.Log);
        host.Step(0.001);
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late" }, late.Log);
    }

    private class Spawner : Behaviour
    {
        public Action? OnFirstUpdate;
        /// <summary>
        /// Clearing the delegate after the call keeps the second step from adding another recorder.
        /// </summary>
        protected internal override void Update() { OnFirstUpdate?.Invoke(); OnFirstUpdate = null; }
    }

    [Fact]
    public void Inactive_object_gets_no_callback_and_destroy_runs_only_for_created_behaviours()
    {
        using var host = new GameHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        // The child's own active flag stays set; the inactive parent alone holds back its
        // creation. This has to come before AddComponent, which would otherwise log create and
        // enable at once.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        // Frames of 0.05 s are long enough for fixed steps, so the empty log rules out fixed
        // callbacks as well as updates.
        host.StepFrames(3, 0.05);
        host.Runtime.SetFocus(false);
        Assert.Empty(r.Log);

        SceneObject.DestroyImmediate(parent);
        Assert.Empty(r.Log); // never created, so never destroyed
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Activation_creates_late_and_deactivation_disables_in_hierarchy()
    {
        using var host = new GameHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        Assert.False(child.ActiveInHierarchy);

        // Activating the parent runs the child's postponed create and enable inside SetActive,
        // before the next step.
        parent.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, r.Log);
        host.Step(0.001);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal("r.disable", r.Log[^1]);
        // The count is taken after the disable entry, so the two frames below show that a disabled
        // behaviour gets nothing more.
        int count = r.Log.Count;
        host.StepFrames(2);
        Assert.Equal(count, r.Log.Count);
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_and_runs_disable_then_destroy()
    {
        using var host = new GameHost();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        host.Step(0.001);
        // Destroy only queues the object: it stays alive and findable until the next step ends,
        // unlike DestroyImmediate.
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.Same(o, SceneObject.Find("a"));
        host.Step(0.001);
        Assert.True(o.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal(new[] { "r.disable", "r.destroy" }, r.Log.TakeLast(2));
        Assert.Empty(host.Runtime.Behaviours);
    }

    [Fact]
    public void Fixed_steps_run_at_50_hz_and_callbacks_follow_creation_order()
    {
        using var host = new GameHost();
        var shared = new List<string>();
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        // Id and Log are swapped after AddComponent, so the create and enable entries stay in the
        // recorders' first lists and the shared list begins with start.
        a.Id = "a"; b.Id = "b"; a.Log = shared; b.Log = shared;
        host.Step(0.001);
        shared.Clear();
        // At 0.02 s a fixed step, 0.051 s holds two steps and leaves 0.011 s. Each fixed step
        // visits both behaviours before the next begins, and so does each later phase.
        host.Step(0.05); // 2 fixed steps (plus the 0.001 carried)
        Assert.Equal(new[] { "a.fixed", "b.fixed", "a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late" }, shared);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_live_behaviours()
    {
        using var host = new GameHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("b").AddComponent<Recorder>();
        off.Enabled = false;
        // The three calls below reach the behaviour directly, with no frame run and so before its
        // start. The disabled recorder is skipped.
        host.Runtime.SetFocus(false);
        host.Runtime.SetPaused(true);
        host.Runtime.RunQuitCallbacks();
        Assert.Equal(new[] { "r.focus:False", "r.pause:True", "r.quit" }, r.Log.Skip(2));
        Assert.Equal(new[] { "r.create", "r.enable", "r.disable" }, off.Log);
    }

    [Fact]
    public void Throwing_update_is_logged_and_others_still_run()
    {
        using var host = new GameHost();
        using var capture = new Engine.Platform.LogCapture();
        // The thrower is created first, so its update fails before the recorder's turn in the same
        // frame. Swapping the two lines would weaken the test.
        new SceneObject("bad").AddComponent<Thrower>();
        var r = new SceneObject("good").AddComponent<Recorder>();
        host.Step(0.001);
        Assert.Contains("r.update", r.Log);
        Assert.True(capture.Contains("boom"));
    }

    private class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
