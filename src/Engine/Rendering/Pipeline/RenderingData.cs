// What one camera's rendering knows: what the frame's draw list recorded of the camera (its name,
// layers, effects, image callbacks), its colour target's description and its visible renderers.
// Passes read it in their set-up and execution.
using Engine.Rendering.Commands;
using Engine.World;

namespace Engine.Rendering.Pipeline;

/// <summary>The camera being rendered and its target.</summary>
public sealed class CameraData
{
    /// <summary>The camera (who it is; what it asked for is in the fields below); null for the overlay of canvases bound to no camera.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The camera's scene object's name ("" for the overlay).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The effects the camera gets: its own, else the renderer's defaults for its name; none for the overlay.</summary>
    public CameraEffects Effects { get; internal set; } = CameraEffects.None;

    // The camera's enabled image callbacks, as the frame recorded them: a range of the draw list's.
    internal List<ImageEffectBehaviour>? ImageEffectList;
    internal int FirstImageEffect, ImageEffectCount;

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
    public int CullingMask { get; internal set; } = ~0;

    /// <summary>Whether this is an editor's scene view (never, on this engine; passes still ask).</summary>
    public bool IsSceneViewCamera => false;

    /// <summary>The depth images effects asked the camera for.</summary>
    public DepthTextureMode DepthTextureMode { get; internal set; }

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
