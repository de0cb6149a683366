// A list of rendering commands, recorded by passes and run by the render context's executor in
// the order they were recorded. Recording never touches the GPU: temporaries, globals and targets
// are resolved when the buffer runs, so the same buffer can be run by the GL executor or kept by
// the headless recorder.
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering.Commands;

/// <summary>Records rendering commands for an executor to run.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> commands = new();

    public CommandBuffer(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>The commands recorded since the last <see cref="Clear"/>.</summary>
    public List<RenderCommand> Commands => commands;

    public int Count => commands.Count;

    public void Clear() => commands.Clear();

    /// <summary>Binds a temporary texture of that description to the property name until released.</summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point)
    {
        if (!descriptor.IsDrawable) throw new ArgumentException($"temporary '{ShaderProperty.NameOf(nameId)}': size {descriptor.Width}x{descriptor.Height} is empty", nameof(descriptor));
        commands.Add(new RenderCommand { Kind = CommandKind.GetTemporary, NameId = nameId, Descriptor = descriptor, Filter = filter });
    }

    /// <summary>Unbinds the temporary of that name; its texture is not handed out again before the frame ends.</summary>
    public void ReleaseTemporaryRT(int nameId) => commands.Add(new RenderCommand { Kind = CommandKind.ReleaseTemporary, NameId = nameId });

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier texture) =>
        commands.Add(new RenderCommand { Kind = CommandKind.SetGlobalTexture, NameId = nameId, Source = texture });

    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(ShaderProperty.ToId(name), texture);

    public void SetGlobalVector(int nameId, Vector4 value) =>
        commands.Add(new RenderCommand { Kind = CommandKind.SetGlobalVector, NameId = nameId, Vector = value });

    public void SetGlobalFloat(int nameId, float value) =>
        commands.Add(new RenderCommand { Kind = CommandKind.SetGlobalFloat, NameId = nameId, Vector = new Vector4(value, 0, 0, 0) });

    /// <summary>Makes <paramref name="target"/> the render target with these load and store actions for colour and depth.</summary>
    public void SetRenderTarget(RenderTargetIdentifier target, RenderBufferLoadAction colorLoad, RenderBufferStoreAction colorStore,
        RenderBufferLoadAction depthLoad, RenderBufferStoreAction depthStore) =>
        commands.Add(new RenderCommand
        {
            Kind = CommandKind.SetRenderTarget,
            Target = target,
            ColorLoad = colorLoad,
            ColorStore = colorStore,
            DepthLoad = depthLoad,
            DepthStore = depthStore,
        });

    public void SetRenderTarget(RenderTargetIdentifier target) =>
        SetRenderTarget(target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    /// <summary>Clears the active target's depth (and stencil) and/or colour.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color) =>
        commands.Add(new RenderCommand { Kind = CommandKind.ClearRenderTarget, ClearDepth = clearDepth, ClearColor = clearColor, Color = color });

    /// <summary>Clears only <paramref name="area"/> (pixels of the active target, top-left origin), as a camera viewport does.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color, Rect area) =>
        commands.Add(new RenderCommand { Kind = CommandKind.ClearRenderTarget, ClearDepth = clearDepth, ClearColor = clearColor, Color = color, Rect = area });

    /// <summary>A plain copy of <paramref name="source"/> into <paramref name="destination"/>, scaled to its size.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        commands.Add(new RenderCommand { Kind = CommandKind.Blit, Source = source, Target = destination, Pass = -1 });

    /// <summary>
    /// The part inside <paramref name="area"/> (pixels of the destination) of a plain copy of <paramref name="source"/>
    /// over all of <paramref name="destination"/>: the rest of the destination keeps what it holds. An empty area copies nothing.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, PixelRect area)
    {
        if (area.IsEmpty) return;
        commands.Add(new RenderCommand { Kind = CommandKind.Blit, Source = source, Target = destination, Pass = -1, Rect = area.ToRect() });
    }

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> with a material pass (-1: every pass in order).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(new RenderCommand { Kind = CommandKind.Blit, Source = source, Target = destination, Material = material, Pass = pass });
    }

    /// <summary>
    /// The part inside <paramref name="area"/> (pixels of the destination) of a material blit over all of
    /// <paramref name="destination"/>: only those pixels are shaded, each exactly as the whole blit would. An empty area draws nothing.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass, PixelRect area)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (area.IsEmpty) return;
        commands.Add(new RenderCommand { Kind = CommandKind.Blit, Source = source, Target = destination, Material = material, Pass = pass, Rect = area.ToRect() });
    }

    /// <summary>Copies <paramref name="region"/> of <paramref name="source"/> unscaled into <paramref name="destination"/> with its top-left pixel at (<paramref name="x"/>, <paramref name="y"/>); depth and stencil go along when both have them.</summary>
    public void CopyRegion(RenderTargetIdentifier source, PixelRect region, RenderTargetIdentifier destination, int x, int y)
    {
        if (region.IsEmpty) return;
        commands.Add(new RenderCommand { Kind = CommandKind.CopyRegion, Source = source, Target = destination, Rect = region.ToRect(), ToX = x, ToY = y });
    }

    /// <summary>Draws the renderers that pass the filter, as the drawing settings and state block say.</summary>
    public void DrawRenderers(CullingResults renderers, DrawingSettings drawing, FilteringSettings filtering, RenderStateBlock stateBlock) =>
        commands.Add(new RenderCommand { Kind = CommandKind.DrawRenderers, Renderers = renderers, Drawing = drawing, Filtering = filtering, StateBlock = stateBlock });

    /// <summary>Draws a quad (pixels of the active target, top-left origin) with a material pass.</summary>
    public void DrawQuad(Rect rect, Material material, int pass) =>
        commands.Add(new RenderCommand { Kind = CommandKind.DrawQuad, Rect = rect, Material = material, Pass = pass });

    public void BeginSample(string name) => commands.Add(new RenderCommand { Kind = CommandKind.BeginSample, Name = name });

    public void EndSample(string name) => commands.Add(new RenderCommand { Kind = CommandKind.EndSample, Name = name });

    public override string ToString() => $"{Name} ({commands.Count} commands)";
}

/// <summary>Reused command buffers: get one, record, run it, release it.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> free = new();

    /// <summary>A cleared buffer with that name.</summary>
    public static CommandBuffer Get(string name = "")
    {
        var cmd = free.Count > 0 ? free.Pop() : new CommandBuffer();
        cmd.Name = name;
        return cmd;
    }

    /// <summary>Clears the buffer and keeps it for the next <see cref="Get"/>.</summary>
    public static void Release(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.Clear();
        if (!free.Contains(cmd)) free.Push(cmd);
    }

    /// <summary>Drops the pooled buffers (fresh process).</summary>
    public static void ResetAll() => free.Clear();
}
