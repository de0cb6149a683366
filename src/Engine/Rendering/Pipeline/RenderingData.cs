// What one camera's rendering knows: the camera, its colour target's description and its visible
// renderers. Passes read it in their set-up and execution.
using Engine.Rendering.Commands;
using Engine.World;

namespace Engine.Rendering.Pipeline;

/// <summary>The camera being rendered and its target.</summary>
public sealed class CameraData
{
    /// <summary>The camera; null for the overlay of canvases bound to no camera.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The camera's scene object's name ("" for the overlay).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The camera's colour target description (size, format, depth bits, samples): the frame's, or its viewport's for a camera that covers less.</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; internal set; }

    /// <summary>The camera's viewport in pixels of the frame target; its own target covers exactly this.</summary>
    public PixelRect PixelRect { get; internal set; }

    /// <summary>Target pixels per screen pixel (the render scale).</summary>
    public System.Numerics.Vector2 TargetScale { get; internal set; } = System.Numerics.Vector2.One;

    /// <summary>A rectangle in screen pixels (where draw items are laid out) in pixels of the camera's target.</summary>
    public Engine.Core.Rect ToTargetPixels(Engine.Core.Rect screen) =>
        new(screen.X * TargetScale.X - PixelRect.X, screen.Y * TargetScale.Y - PixelRect.Y, screen.Width * TargetScale.X, screen.Height * TargetScale.Y);

    /// <summary>Layers the camera draws.</summary>
    public int CullingMask => Camera?.CullingMask ?? ~0;

    /// <summary>Whether this is an editor's scene view (never, on this engine; passes still ask).</summary>
    public bool IsSceneViewCamera => false;

    /// <summary>The depth images effects asked the camera for.</summary>
    public DepthTextureMode DepthTextureMode => Camera?.DepthTextureMode ?? DepthTextureMode.None;

    /// <summary>The order opaque renderers are drawn in by default.</summary>
    public SortingCriteria DefaultOpaqueSortFlags => SortingCriteria.CommonOpaque;
}

/// <summary>Everything a pass knows about the camera it runs for.</summary>
public sealed class RenderingData
{
    public CameraData CameraData { get; } = new();

    /// <summary>The renderers the camera sees.</summary>
    public CullingResults CullResults { get; } = new();
}
