// A pass: configured for each camera it is enqueued for (where it asks for its temporaries),
// executed at its event (where it records commands and has the context run them), and cleaned up
// when the camera is done (where it releases what it asked for).
using Engine.Rendering.Commands;

namespace Engine.Rendering.Pipeline;

/// <summary>A unit of rendering work that a feature enqueues for a camera.</summary>
public abstract class RenderPass
{
    /// <summary>When in the camera's rendering the pass runs.</summary>
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>The pass's profiling scope.</summary>
    public ProfilingSampler? ProfilingSampler { get; protected set; }

    /// <summary>The pass's name in reports (its sampler's, else its type's).</summary>
    public virtual string PassName => ProfilingSampler?.Name ?? GetType().Name;

    /// <summary>Called once per camera before <see cref="Configure"/>.</summary>
    public virtual void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData) { }

    /// <summary>Called once per camera with its target description, before any pass of it executes.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) { }

    /// <summary>Records and runs the pass's commands.</summary>
    public abstract void Execute(RenderContext context, RenderingData renderingData);

    /// <summary>Called when the camera is done: release what <see cref="Configure"/> asked for.</summary>
    public virtual void OnCameraCleanup(CommandBuffer cmd) { }
}

/// <summary>A render feature: builds its passes once and enqueues them for the cameras it wants.</summary>
public abstract class RenderFeature : IDisposable
{
    /// <summary>The feature object's name (from the configuration asset).</summary>
    public string Name { get; set; } = "";

    /// <summary>Whether the feature adds passes; switched off it adds nothing.</summary>
    public bool IsActive { get; private set; } = true;

    public void SetActive(bool active) => IsActive = active;

    /// <summary>Builds the passes; called when the feature is made and whenever its settings change.</summary>
    public abstract void Create();

    /// <summary>Enqueues the feature's passes for the camera being rendered, or not.</summary>
    public abstract void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData);

    /// <summary>
    /// Adds the (camera name, effect) pairs this feature gives cameras that ask for no effects of their
    /// own; none by default. The renderer copies the result into each such camera's data.
    /// </summary>
    public virtual void AddDefaultCameraEffects(List<(string Camera, string Effect)> into) { }

    /// <summary>Frees what the feature owns (the pipeline calls it when the feature goes).</summary>
    public virtual void Dispose() { }

    public override string ToString() => Name;
}
