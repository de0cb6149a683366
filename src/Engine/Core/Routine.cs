// A routine: an iterator owned by a behaviour, resumed by the frame loop across frames.
using System.Collections;

namespace Engine.Core;

/// <summary>A running routine. Yielding a routine from another waits for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal int yieldFrame;
    internal FramePhase yieldPhase;
    internal double waitUntilTime;

    internal Routine(Behaviour owner) => Owner = owner;

    /// <summary>The behaviour whose lifetime bounds this routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>Whether the routine has ended (finished, stopped, failed, or its owner went away).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }
}
