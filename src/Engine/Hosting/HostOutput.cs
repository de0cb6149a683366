// Where a host's frames go: the window, the draw list only (headless), or nowhere.
namespace Engine.Hosting;

/// <summary>What a host does with each frame's drawing.</summary>
public enum HostOutput
{
    /// <summary>Build the draw list and keep it until the next frame; no window (tests, --headless).</summary>
    DrawList,
    /// <summary>Open a native window, build the draw list and replay it there.</summary>
    Window,
    /// <summary>Draw nothing at all (frame-loop benchmarks).</summary>
    None,
}
