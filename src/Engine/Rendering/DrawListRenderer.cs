// The frame renderer without a window: it builds each frame's draw list and keeps it until the
// next frame, so tests and --headless run the same drawing code as the window and can look at
// what it would have drawn.
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Builds the draw list every frame and draws nothing.</summary>
public sealed class DrawListRenderer : IFrameRenderer
{
    private readonly FrameBuilder builder = new();

    /// <summary>What the last frame drew; rebuilt in place every frame.</summary>
    public DrawList LastFrame { get; } = new();

    public void RenderFrame(Runtime runtime) => builder.Build(runtime, LastFrame);
}
