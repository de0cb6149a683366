// Window state the host watches each frame, and the mapping from its changes to the focus,
// pause and quit callbacks. The virtual screen of a test machine has no window manager, so
// tests drive the mapping with their own event source.
using Engine.Core;

namespace Engine.Hosting;

/// <summary>The state of the window as the host polls it each frame.</summary>
public interface IWindowEvents
{
    bool IsFocused { get; }
    bool IsMinimized { get; }
    bool CloseRequested { get; }
}

/// <summary>Turns window state changes into application focus and pause callbacks.</summary>
public sealed class WindowEventMapper(Runtime runtime)
{
    private bool? focused;
    private bool minimized;

    /// <summary>Whether the window has the keyboard focus, as far as the polls saw (the application starts focused).</summary>
    public bool Focused => focused ?? true;

    /// <summary>Whether the window is minimised.</summary>
    public bool Minimized => minimized;

    /// <summary>Compares with the last poll and raises the callbacks that follow; returns whether a close was asked for.</summary>
    public bool Observe(IWindowEvents events)
    {
        bool f = events.IsFocused;
        if (focused != f)
        {
            // The first poll only records the state: the application starts focused.
            if (focused != null || !f) runtime.SetFocus(f);
            focused = f;
        }
        bool m = events.IsMinimized;
        if (m != minimized)
        {
            minimized = m;
            runtime.SetPaused(m);
        }
        return events.CloseRequested;
    }
}
