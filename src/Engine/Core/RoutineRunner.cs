// Resumes routines in the frame loop: after updates for frame, time and condition waits,
// and at the end of the frame for end-of-frame waits.
using System.Collections;

namespace Engine.Core;

/// <summary>Owns and resumes every routine of a runtime.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> snapshot = new();

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of routines still running.</summary>
    public int Count => routines.Count(r => !r.IsDone);

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Platform.EngineLog.Warning($"routine not started: '{owner.Name}' is inactive or destroyed");
            routine.Stop();
            return routine;
        }
        routine.stack.Push(body);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes routines whose wait is over (everything but end-of-frame waits).</summary>
    internal void ResumeDue() => Resume(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(routines);
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            if (!OwnerAlive(r)) { r.Stop(); continue; }
            if ((r.waitingOn is WaitForEndOfFrame) != endOfFrame) continue;
            if (IsDue(r)) Advance(r);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    private static bool OwnerAlive(Routine r) => !r.Owner.IsDestroyed && r.Owner.SceneObject.ActiveInHierarchy;

    private bool IsDue(Routine r)
    {
        var time = runtime.Time;
        switch (r.waitingOn)
        {
            case WaitForEndOfFrame:
                // Yielded during this frame's end-of-frame pass: wait for the next frame's end.
                return time.FrameCount > r.yieldFrame || r.yieldPhase != FramePhase.EndOfFrame;
            case WaitFrames w:
                return time.FrameCount >= r.yieldFrame + w.Frames;
            case WaitSeconds:
                return time.FrameCount > r.yieldFrame && time.TimeSeconds >= r.waitUntilTime;
            case WaitSecondsRealtime:
                return time.FrameCount > r.yieldFrame && time.UnscaledTimeSeconds >= r.waitUntilTime;
            case WaitWhile w:
                return time.FrameCount > r.yieldFrame && !Evaluate(r, w.Condition, expect: false);
            case WaitUntil u:
                return time.FrameCount > r.yieldFrame && Evaluate(r, u.Condition, expect: true);
            case Routine inner:
                return inner.IsDone;
            default:
                return time.FrameCount > r.yieldFrame;
        }
    }

    // A throwing condition ends its routine rather than the frame.
    private static bool Evaluate(Routine r, Func<bool> condition, bool expect)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Platform.EngineLog.Exception(e);
            r.Stop();
            return !expect;
        }
    }

    // Runs the routine until its next real wait, entering nested iterators as they are yielded.
    private void Advance(Routine r)
    {
        r.waitingOn = null;
        while (!r.IsDone && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Platform.EngineLog.Exception(e);
                r.Stop();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            Wait(r, yielded);
            return;
        }
        if (r.stack.Count == 0) r.Stop();
    }

    private void Wait(Routine r, object? on)
    {
        var time = runtime.Time;
        r.waitingOn = on;
        r.yieldFrame = time.FrameCount;
        r.yieldPhase = runtime.CurrentPhase;
        r.waitUntilTime = on switch
        {
            WaitSeconds s => time.TimeSeconds + s.Seconds,
            WaitSecondsRealtime s => time.UnscaledTimeSeconds + s.Seconds,
            _ => 0,
        };
    }
}
