// Runs command buffers. The shared half lives here: temporaries, globals, the camera and active
// targets, profiling scopes and which renderers a filtered draw selects. What touches pixels is
// left to the two executors: the GL executor draws, the headless recorder keeps what ran.
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering.Commands;

/// <summary>A texture a command reads, whatever its kind (at most one field is set).</summary>
public readonly record struct ResolvedTexture(RenderTexture? Render, Texture? Asset, PixelTexture? Pixels)
{
    public bool IsNone => Render == null && Asset == null && Pixels == null;
    public int Width => Render?.Width ?? Asset?.Width ?? Pixels?.Width ?? 0;
    public int Height => Render?.Height ?? Asset?.Height ?? Pixels?.Height ?? 0;
}

/// <summary>One renderer a filtered draw takes, with the material and pass it draws with.</summary>
public readonly record struct SelectedRenderer(VisibleRenderer Renderer, Material? Material, int Pass);

/// <summary>Runs command buffers against temporaries, globals and targets.</summary>
public abstract class RenderDevice : IDisposable
{
    private readonly Stack<string> samples = new();
    private readonly HashSet<int> warnedMissing = new();
    private readonly List<SelectedRenderer> selected = new();

    public TemporaryTexturePool Temporaries { get; } = new();
    public GlobalProperties Globals { get; } = new();

    /// <summary>The colour target of the camera that is rendering.</summary>
    public RenderTexture? CameraTarget { get; set; }

    /// <summary>The name of the camera that is rendering (for records and messages).</summary>
    public string CameraName { get; set; } = "";

    /// <summary>Target pixels per screen pixel (the render scale): draw items are laid out in screen pixels.</summary>
    public System.Numerics.Vector2 TargetScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Where the camera target's top-left pixel sits in the frame (a viewport camera's own target): draw items move by minus this after scaling.</summary>
    public System.Numerics.Vector2 TargetOffset { get; set; }

    /// <summary>What the renderer is running now (a pass's name, a stage), for timings and messages.</summary>
    public string Section { get; set; } = "";

    /// <summary>When set, the executor times every command and books it to the camera and section (profiling only).</summary>
    public RenderTimings? Timings { get; set; }

    /// <summary>Starts timing a frame (after the work before it, when the executor can wait for that).</summary>
    public virtual void RestartTimings() => Timings?.Restart();

    /// <summary>The target drawn into now.</summary>
    public RenderTexture? ActiveTarget { get; protected set; }

    /// <summary>The temporaries asked for since the camera began (for reports), by name and description.</summary>
    public List<(int NameId, RenderTextureDescriptor Descriptor)> CameraTextures { get; } = new();

    /// <summary>Profiling scopes opened and not yet closed.</summary>
    public int OpenSamples => samples.Count;

    /// <summary>Runs every command of the buffer in order.</summary>
    public void Execute(CommandBuffer cmd)
    {
        var list = cmd.Commands;
        for (int i = 0; i < list.Count; i++) Run(list[i]);
    }

    private void Run(in RenderCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.GetTemporary:
                Temporaries.Get(c.NameId, c.Descriptor, c.Filter);
                CameraTextures.Add((c.NameId, c.Descriptor));
                break;
            case CommandKind.ReleaseTemporary:
                Temporaries.Release(c.NameId);
                break;
            case CommandKind.SetGlobalTexture:
                Globals.SetTexture(c.NameId, c.Source);
                break;
            case CommandKind.SetGlobalVector:
            case CommandKind.SetGlobalFloat:
                Globals.SetVector(c.NameId, c.Vector);
                break;
            case CommandKind.SetRenderTarget:
                if (ResolveTarget(c.Target) is { } target)
                {
                    ActiveTarget = target;
                    BindTarget(target, c);
                }
                break;
            case CommandKind.ClearRenderTarget:
                if (ActiveTarget != null) ClearTarget(c.ClearDepth, c.ClearColor, c.Color, c.Rect);
                break;
            case CommandKind.Blit:
                RunBlit(c);
                break;
            case CommandKind.CopyRegion:
                if (ResolveTarget(c.Target) is { } to && Resolve(c.Source).Render is { } from && !ReferenceEquals(from, to))
                {
                    var r = c.Rect;
                    CopyRegion(from, new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), to, c.ToX, c.ToY);
                }
                break;
            case CommandKind.DrawRenderers:
                if (ActiveTarget == null && CameraTarget != null) { ActiveTarget = CameraTarget; BindTarget(CameraTarget, default); }
                Select(c, selected);
                DrawRenderers(c, selected);
                break;
            case CommandKind.DrawQuad:
                if (ActiveTarget != null && c.Material != null) DrawQuad(c.Rect, c.Material, c.Pass);
                break;
            case CommandKind.BeginSample:
                samples.Push(c.Name ?? "");
                break;
            case CommandKind.EndSample:
                if (samples.Count == 0 || samples.Peek() != c.Name) EngineLog.Error($"profiling scope '{c.Name}' closed without being the innermost open one");
                else samples.Pop();
                break;
        }
        Executed(c);
    }

    private void RunBlit(in RenderCommand c)
    {
        var dst = ResolveTarget(c.Target);
        if (dst == null) return;
        var src = Resolve(c.Source);
        if (src.IsNone) return;
        if (ReferenceEquals(src.Render, dst))
        {
            EngineLog.Error($"blit of '{dst.Name}' onto itself skipped (camera '{CameraName}')");
            return;
        }
        ActiveTarget = dst;
        var area = c.Rect.Width > 0 ? PixelRect.Covering(c.Rect, 0, dst.Width, dst.Height) : new PixelRect(0, 0, dst.Width, dst.Height);
        if (area.IsEmpty) return;
        if (c.Material is { IsDestroyed: false } m)
        {
            if (c.Pass < 0)
                for (int p = 0; p < m.PassCount; p++) Blit(src, dst, m, p, area);
            else if (c.Pass < m.PassCount) Blit(src, dst, m, c.Pass, area);
            else EngineLog.Error($"blit with '{m.Name}' pass {c.Pass}: the shader has {m.PassCount} passes");
        }
        else if (c.Material == null) Blit(src, dst, null, -1, area);
    }

    /// <summary>Which renderers a filtered draw takes and with what material and pass.</summary>
    public static void Select(in RenderCommand c, List<SelectedRenderer> into)
    {
        into.Clear();
        if (c.Renderers == null || c.Drawing == null) return;
        var tags = c.Drawing.ShaderTags;
        var list = c.Renderers.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!c.Filtering.Accepts(r.Queue, r.Layer)) continue;
            int own = MatchingPass(r.PassTags, tags);
            if (own < 0) continue;
            if (c.Drawing.OverrideMaterial is { IsDestroyed: false } o)
                into.Add(new SelectedRenderer(r, o, Math.Clamp(c.Drawing.OverrideMaterialPassIndex, 0, o.PassCount - 1)));
            else into.Add(new SelectedRenderer(r, r.Material, own));
        }
    }

    // The pass (of a renderer whose material's passes have these tags) whose tag comes first in the list, or -1.
    private static int MatchingPass(IReadOnlyList<string> passTags, List<ShaderTagId> tags)
    {
        for (int t = 0; t < tags.Count; t++)
            for (int p = 0; p < passTags.Count; p++)
                if (passTags[p] == tags[t].Name) return p;
        return -1;
    }

    /// <summary>What an identifier names now; none (logged once per name) when a property is bound to nothing.</summary>
    public ResolvedTexture Resolve(RenderTargetIdentifier id, int depth = 0)
    {
        switch (id.Kind)
        {
            case TargetKind.CameraTarget: return new ResolvedTexture(CameraTarget, null, null);
            case TargetKind.CurrentActive: return new ResolvedTexture(ActiveTarget, null, null);
            case TargetKind.RenderTexture:
                var rt = (RenderTexture)id.Texture!;
                return rt.IsReleased ? default : new ResolvedTexture(rt, null, null);
            case TargetKind.Asset:
                var asset = (Texture)id.Texture!;
                return asset.IsUnloaded ? default : new ResolvedTexture(null, asset, null);
            case TargetKind.Pixels: return new ResolvedTexture(null, null, (PixelTexture)id.Texture!);
            case TargetKind.Property:
                if (Temporaries.Resolve(id.NameId) is { } temp) return new ResolvedTexture(temp, null, null);
                // A global may name another texture (a temporary, the camera target); follow it a few steps.
                if (depth < 4 && Globals.TryGetTexture(id.NameId, out var global)) return Resolve(global, depth + 1);
                if (warnedMissing.Add(id.NameId)) EngineLog.Warning($"'{ShaderProperty.NameOf(id.NameId)}' names no texture now (camera '{CameraName}')");
                return default;
            default: return default;
        }
    }

    private RenderTexture? ResolveTarget(RenderTargetIdentifier id)
    {
        var r = Resolve(id);
        if (r.Render != null) return r.Render;
        if (!r.IsNone) EngineLog.Error($"'{id}' is not a render texture and cannot be rendered into");
        return null;
    }

    /// <summary>Called between frames: this frame's released temporaries become free.</summary>
    public virtual void EndFrame()
    {
        if (samples.Count > 0)
        {
            EngineLog.Error($"profiling scope '{samples.Peek()}' was never closed");
            samples.Clear();
        }
        Temporaries.EndFrame();
        ActiveTarget = null;
    }

    // ---- the executor's half ----

    /// <summary>Makes a render texture the target, with the command's load actions.</summary>
    protected abstract void BindTarget(RenderTexture target, in RenderCommand command);

    /// <summary>Clears depth and stencil and/or colour of the active target, inside <paramref name="area"/> (pixels) unless it is empty.</summary>
    protected abstract void ClearTarget(bool depth, bool color, Color value, Rect area);

    /// <summary>Shows the frame target in the window (nothing without one).</summary>
    public virtual void Present(RenderTexture frame, int windowWidth, int windowHeight) { }

    /// <summary>Draws the source over all of the destination with a material pass, or copies it without a material; only the pixels inside <paramref name="area"/> are written.</summary>
    protected abstract void Blit(ResolvedTexture source, RenderTexture destination, Material? material, int pass, PixelRect area);

    /// <summary>Copies a region of one render texture unscaled into another at (x, y), with depth and stencil when both have them.</summary>
    protected abstract void CopyRegion(RenderTexture source, PixelRect region, RenderTexture destination, int x, int y);

    protected abstract void DrawRenderers(in RenderCommand command, List<SelectedRenderer> renderers);

    protected abstract void DrawQuad(Rect rect, Material material, int pass);

    /// <summary>Called after each command has run.</summary>
    protected virtual void Executed(in RenderCommand command) { }

    public virtual void Dispose() => Temporaries.ReleaseAll();
}
