// One recorded command of a command buffer. A plain struct in a reused list, so recording a
// frame's commands allocates nothing once the lists have grown.
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering.Commands;

/// <summary>What a command does.</summary>
public enum CommandKind
{
    GetTemporary,
    ReleaseTemporary,
    SetGlobalTexture,
    SetGlobalVector,
    SetGlobalFloat,
    SetRenderTarget,
    ClearRenderTarget,
    Blit,
    CopyRegion,
    DrawRenderers,
    DrawQuad,
    BeginSample,
    EndSample,
}

/// <summary>A recorded command; which fields count depends on <see cref="Kind"/>.</summary>
public struct RenderCommand
{
    public CommandKind Kind;
    /// <summary>Temporary or global property id.</summary>
    public int NameId;
    public RenderTextureDescriptor Descriptor;
    public FilterMode Filter;
    /// <summary>Blit source; global texture value.</summary>
    public RenderTargetIdentifier Source;
    /// <summary>Blit destination; render target.</summary>
    public RenderTargetIdentifier Target;
    public RenderBufferLoadAction ColorLoad, DepthLoad;
    public RenderBufferStoreAction ColorStore, DepthStore;
    public Material? Material;
    /// <summary>Material pass; -1 draws every pass in order.</summary>
    public int Pass;
    public Vector4 Vector;
    public bool ClearDepth, ClearColor;
    public Color Color;
    /// <summary>Quad in target pixels (top-left origin); the area a clear or blit keeps to (empty: all); the copied region.</summary>
    public Rect Rect;
    /// <summary>Where a copied region lands in the target (its top-left pixel).</summary>
    public int ToX, ToY;
    /// <summary>Profiling scope name.</summary>
    public string? Name;
    public FilteringSettings Filtering;
    public DrawingSettings? Drawing;
    public RenderStateBlock StateBlock;
    public CullingResults? Renderers;

    public override readonly string ToString() => Kind switch
    {
        CommandKind.GetTemporary => $"GetTemporary {ShaderProperty.NameOf(NameId)} {Descriptor} {Filter}",
        CommandKind.ReleaseTemporary => $"ReleaseTemporary {ShaderProperty.NameOf(NameId)}",
        CommandKind.SetGlobalTexture => $"SetGlobalTexture {ShaderProperty.NameOf(NameId)} = {Source}",
        CommandKind.SetGlobalVector => $"SetGlobalVector {ShaderProperty.NameOf(NameId)} = {Vector}",
        CommandKind.SetGlobalFloat => $"SetGlobalFloat {ShaderProperty.NameOf(NameId)} = {Vector.X}",
        CommandKind.SetRenderTarget => $"SetRenderTarget {Target} {ColorLoad}/{ColorStore} depth {DepthLoad}/{DepthStore}",
        CommandKind.ClearRenderTarget => $"Clear depth={ClearDepth} color={ClearColor}",
        CommandKind.Blit => (Material == null ? $"Blit {Source} -> {Target}" : $"Blit {Source} -> {Target} {Material.Name} pass {Pass}") + (Rect.Width > 0 ? $" in {Rect}" : ""),
        CommandKind.CopyRegion => $"CopyRegion {Source} {Rect} -> {Target} at ({ToX}, {ToY})",
        CommandKind.DrawRenderers => $"DrawRenderers queue {Filtering.RenderQueueRange.LowerBound}..{Filtering.RenderQueueRange.UpperBound} layers {Filtering.LayerMask:X}" + (Drawing?.OverrideMaterial is { } m ? $" override {m.Name} pass {Drawing.OverrideMaterialPassIndex}" : ""),
        CommandKind.DrawQuad => $"DrawQuad {Rect} {Material?.Name} pass {Pass}",
        CommandKind.BeginSample => $"BeginSample {Name}",
        _ => $"EndSample {Name}",
    };
}
