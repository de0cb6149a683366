// The engine world: time, scenes, behaviours, routines, the main-thread queue and scheduler,
// and the frame loop that runs them in a fixed order of phases (see FramePhase).
// One runtime is current per process; tests create a fresh one per test through the headless host.
using System.Reflection;

namespace Engine.Core;

/// <summary>Options for a new runtime; every clock and source is injectable.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The clock of frame time, timers, time-outs and timestamps; the machine's unless set.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The random source of the engine and the game (cache-busting numbers, picks); a fresh one unless set.</summary>
    public Random? Random { get; init; }
}

/// <summary>The engine world and its frame loop.</summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? current;

    /// <summary>The runtime in use, or null when none runs.</summary>
    public static Runtime? Current => current;

    internal static Runtime Require() => current ?? throw new InvalidOperationException("no engine runtime is running (start a host first)");

    // Behaviours in creation order, and the subsets whose types override a per-frame callback.
    private readonly List<Behaviour> created = new();
    private readonly BehaviourPass fixedPass = new();
    private readonly BehaviourPass updatePass = new();
    private readonly BehaviourPass latePass = new();
    private List<Behaviour> pendingStart = new();
    private List<Behaviour> startBatch = new();
    private readonly List<object> destroyQueue = new();
    private bool anyDestroyed;
    private static readonly Dictionary<Type, BehaviourCallbacks> callbackCache = new();

    private readonly Action[]?[] hooks = new Action[]?[Enum.GetValues<FramePhase>().Length];
    private readonly List<Action>[] hookLists = Enum.GetValues<FramePhase>().Select(_ => new List<Action>()).ToArray();

    /// <summary>What the interface's raycasts reuse from one call to the next (made on the first).</summary>
    internal UI.UiTree.RaycastScratch? UiScratch;

    private readonly long startTimestamp;
    private double lastClock;
    private double fixedAccumulator;

    public Runtime(RuntimeOptions? options = null)
    {
        Clock = options?.Clock ?? TimeProvider.System;
        Random = options?.Random ?? new Random();
        startTimestamp = Clock.GetTimestamp();
        Time = new FrameTime();
        MainThread = new MainThreadQueue();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Scheduler = new FrameScheduler(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        // The first frame's step is the time since the runtime was made.
        lastClock = 0;
        current = this;
    }

    public FrameTime Time { get; }
    /// <summary>The runtime's clock: frame time advances with it, and timers and time-outs made from it follow it.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Seconds on <see cref="Clock"/> since the runtime was made.</summary>
    public double ClockSeconds => Clock.SecondsSince(startTimestamp);

    /// <summary>The runtime's random source.</summary>
    public Random Random { get; }
    public MainThreadQueue MainThread { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }

    /// <summary>A reactive scheduler whose work runs on the main thread in the queue phase, on frame time.</summary>
    public FrameScheduler Scheduler { get; }

    /// <summary>The thread that created the runtime and runs its frames.</summary>
    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Whether fixed steps also run the physics pass (trigger contacts). Fixed steps run either way.</summary>
    public bool AutoPhysics { get; set; } = true;

    /// <summary>The game's music and effects; silent unless the host gave it an audio device.</summary>
    public Audio.AudioPlayer Audio { get; set; } = new();

    /// <summary>Draws the cameras in the render phase; null draws nothing (headless).</summary>
    public Rendering.IFrameRenderer? Renderer { get; set; }

    /// <summary>What behaviours may know of the renderer that draws this runtime's frames (published by it).</summary>
    public Rendering.Pipeline.RenderSettings RenderSettings { get; } = new();

    /// <summary>The phase the loop is running now.</summary>
    public FramePhase CurrentPhase { get; private set; } = FramePhase.EndOfFrame;

    /// <summary>Every behaviour whose OnCreate ran and that is not destroyed, in creation order.</summary>
    public IReadOnlyList<Behaviour> Behaviours => created;

    // ---- the frame loop ----

    /// <summary>Runs one frame: every phase once, in order.</summary>
    public void RunFrame()
    {
        AdvanceTime();

        RunPhase(FramePhase.Input);

        CurrentPhase = FramePhase.MainThreadQueue;
        MainThread.Drain();
        Scheduler.RunDue();
        RunHooks(FramePhase.MainThreadQueue);

        CurrentPhase = FramePhase.Start;
        StartPending();
        RunHooks(FramePhase.Start);

        CurrentPhase = FramePhase.FixedStep;
        RunFixedSteps();

        CurrentPhase = FramePhase.Update;
        updatePass.Run<UpdateCall>();
        RunHooks(FramePhase.Update);

        CurrentPhase = FramePhase.Routines;
        Routines.ResumeDue();
        RunHooks(FramePhase.Routines);

        CurrentPhase = FramePhase.LateUpdate;
        latePass.Run<LateUpdateCall>();
        RunHooks(FramePhase.LateUpdate);

        CurrentPhase = FramePhase.Render;
        if (Renderer != null) Guard(renderFrame ??= RenderFrameNow);
        RunHooks(FramePhase.Render);

        CurrentPhase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        FlushDestroyQueue();
        Compact();
    }

    private void AdvanceTime()
    {
        double now = ClockSeconds;
        double unscaled = Math.Max(0, now - lastClock);
        lastClock = now;
        double scaled = Math.Min(unscaled, FrameTime.MaximumDeltaTime) * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.DeltaTime = (float)scaled;
        Time.UnscaledTimeSeconds += unscaled;
        Time.TimeSeconds += scaled;
        fixedAccumulator += scaled;
    }

    private void RunPhase(FramePhase phase)
    {
        CurrentPhase = phase;
        RunHooks(phase);
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        if (step <= 0) return;
        // At most as many steps as the longest frame allows, so a stall cannot spiral.
        int maxSteps = (int)Math.Ceiling(FrameTime.MaximumDeltaTime / step);
        for (int i = 0; i < maxSteps && fixedAccumulator + 1e-9 >= step; i++)
        {
            fixedAccumulator -= step;
            fixedPass.Run<FixedStepCall>();
            RunHooks(FramePhase.FixedStep);
        }
        if (fixedAccumulator >= step) fixedAccumulator = 0;
    }

    private void StartPending()
    {
        (startBatch, pendingStart) = (pendingStart, startBatch);
        foreach (var b in startBatch)
        {
            b.pendingStart = false;
            if (b.IsDestroyed || !b.live || b.started) continue;
            b.started = true;
            b.ticking = true;
            Guard(b.Start);
        }
        startBatch.Clear();
    }

    // Made once: a lambda here would allocate a closure every frame.
    private Action? renderFrame;

    private void RenderFrameNow() => Renderer?.RenderFrame(this);

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Platform.EngineLog.Exception(e); }
    }

    // ---- phase hooks ----

    /// <summary>Plugs a system into a phase of the loop (input polling, event system, physics pass...).</summary>
    public IDisposable AddPhaseHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        hookLists[(int)phase].Add(hook);
        hooks[(int)phase] = null;
        return new HookRemoval(this, phase, hook);
    }

    private void RunHooks(FramePhase phase)
    {
        var list = hooks[(int)phase] ??= hookLists[(int)phase].ToArray();
        foreach (var hook in list) Guard(hook);
    }

    private sealed class HookRemoval(Runtime runtime, FramePhase phase, Action hook) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            runtime.hookLists[(int)phase].Remove(hook);
            runtime.hooks[(int)phase] = null;
        }
    }

    // ---- lifecycle ----

    internal Component AddComponent(SceneObject owner, Component component)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed '{owner.Name}'");
        owner.AddComponentInternal(component);
        if (component is Behaviour b && owner.ActiveInHierarchy)
        {
            CreateBehaviour(b);
            if (b.Enabled && !b.IsDestroyed && owner.ActiveInHierarchy && !b.live) EnableBehaviour(b);
        }
        return component;
    }

    /// <summary>Attaches a cloned component without running callbacks; the cloner activates the tree afterwards.</summary>
    internal void AttachSilently(SceneObject owner, Component component) => owner.AddComponentInternal(component);

    private void CreateBehaviour(Behaviour b)
    {
        if (b.created) return;
        b.created = true;
        b.callbacks = CallbacksOf(b.GetType());
        created.Add(b);
        if ((b.callbacks & BehaviourCallbacks.FixedStep) != 0) fixedPass.Add(b);
        if ((b.callbacks & BehaviourCallbacks.Update) != 0) updatePass.Add(b);
        if ((b.callbacks & BehaviourCallbacks.LateUpdate) != 0) latePass.Add(b);
        Guard(b.OnCreate);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.live || b.IsDestroyed) return;
        b.live = true;
        b.ticking = b.started;
        if (!b.started && !b.pendingStart)
        {
            b.pendingStart = true;
            pendingStart.Add(b);
        }
        Guard(b.OnEnable);
    }

    internal void DisableBehaviour(Behaviour b, bool stopRoutines)
    {
        if (stopRoutines) Routines.StopAll(b);
        if (!b.live) return;
        b.live = false;
        b.ticking = false;
        Guard(b.OnDisable);
    }

    private static BehaviourCallbacks CallbacksOf(Type type)
    {
        lock (callbackCache)
        {
            if (callbackCache.TryGetValue(type, out var cached)) return cached;
            var flags = BehaviourCallbacks.None;
            if (Overrides(type, nameof(Behaviour.FixedStep))) flags |= BehaviourCallbacks.FixedStep;
            if (Overrides(type, nameof(Behaviour.Update))) flags |= BehaviourCallbacks.Update;
            if (Overrides(type, nameof(Behaviour.LateUpdate))) flags |= BehaviourCallbacks.LateUpdate;
            callbackCache[type] = flags;
            return flags;
        }

        static bool Overrides(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Recomputes active-in-hierarchy below an object and runs the enable or disable callbacks that follow.</summary>
    internal void RefreshActivation(SceneObject root) => RefreshActivation(new[] { root });

    /// <summary>
    /// Activates several trees as one step: every flag is set before any callback runs, so a behaviour
    /// created in one tree already finds the objects of the others (as when a scene is loaded).
    /// </summary>
    internal void ActivateTogether(IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots) r.SetActiveSilently(true);
        RefreshActivation(roots);
    }

    private void RefreshActivation(IReadOnlyList<SceneObject> roots)
    {
        var changed = new List<SceneObject>();
        foreach (var root in roots)
            if (!root.IsDestroyed) Collect(root, root.Parent?.ActiveInHierarchy ?? true, changed);
        foreach (var o in changed)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (o.ActiveInHierarchy)
                {
                    CreateBehaviour(b);
                    if (b.Enabled && o.ActiveInHierarchy) EnableBehaviour(b);
                }
                else DisableBehaviour(b, stopRoutines: true);
            }
        }

        static void Collect(SceneObject o, bool parentActive, List<SceneObject> into)
        {
            bool now = o.ActiveSelf && parentActive;
            if (now != o.ActiveInHierarchy)
            {
                o.ActiveInHierarchy = now;
                into.Add(o);
            }
            foreach (var c in o.Children) Collect(c, now, into);
        }
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject o) { if (o.IsDestroyed || o.pendingDestroy) return; o.pendingDestroy = true; }
        destroyQueue.Add(target);
    }

    private void FlushDestroyQueue()
    {
        // Destroy callbacks may queue more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        Collect(root, subtree);
        foreach (var o in subtree) o.IsDestroyed = true;
        root.DetachFromParent();
        foreach (var o in subtree)
            foreach (var c in o.Components)
                if (c is Behaviour b) DisableBehaviour(b, stopRoutines: true);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                c.IsDestroyed = true;
                if (c is Behaviour b && b.created) Guard(b.OnDestroy);
            }
            o.Scene = null;
            o.ActiveInHierarchy = false;
        }
        anyDestroyed = true;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var c in o.Children) Collect(c, into);
        }
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            DisableBehaviour(b, stopRoutines: true);
            c.IsDestroyed = true;
            if (b.created) Guard(b.OnDestroy);
        }
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentInternal(c);
        anyDestroyed = true;
    }

    private void Compact()
    {
        if (!anyDestroyed) return;
        anyDestroyed = false;
        created.RemoveAll(static b => b.IsDestroyed);
        fixedPass.RemoveDestroyed();
        updatePass.RemoveDestroyed();
        latePass.RemoveDestroyed();
    }

    // ---- application events ----

    /// <summary>Tells every live behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool focus) => Broadcast(b => b.OnApplicationFocus(focus));

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused) => Broadcast(b => b.OnApplicationPause(paused));

    /// <summary>Runs the quit callbacks of every live behaviour; the caller ends the process afterwards.</summary>
    public void RunQuitCallbacks() => Broadcast(b => b.OnApplicationQuit());

    private void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in created.ToArray())
        {
            if (!b.live) continue;
            try { call(b); }
            catch (Exception e) { Platform.EngineLog.Exception(e); }
        }
    }

    public void Dispose()
    {
        Scenes.DropAll();
        if (current == this) current = null;
    }
}
