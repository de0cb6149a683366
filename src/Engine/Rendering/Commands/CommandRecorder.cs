// The executor without a GPU: it runs the shared half (temporaries, globals, targets) and keeps
// each command with the textures it resolved to, so headless tests read what a frame would draw:
// blits and their sizes, which temporaries were bound and released, which renderers a filtered
// draw took.
using Engine.Core;
using Engine.Rendering.Materials;

namespace Engine.Rendering.Commands;

/// <summary>One command as it ran: the camera, the resolved textures, the renderers drawn.</summary>
public sealed record RecordedCommand(string Camera, RenderCommand Command, RenderTexture? Source, RenderTexture? Target, int[] DrawnItems, int[] DrawnPasses)
{
    public CommandKind Kind => Command.Kind;
    public override string ToString() => $"[{Camera}] {Command}";
}

/// <summary>Keeps every command that ran, with what it resolved to.</summary>
public sealed class CommandRecorder : RenderDevice
{
    private RenderTexture? lastSource, lastTarget;
    private int[] lastDrawn = [], lastPasses = [];

    /// <summary>What ran, in order, since the last <see cref="Clear"/>.</summary>
    public List<RecordedCommand> Log { get; } = new();

    public void Clear() => Log.Clear();

    protected override void BindTarget(RenderTexture target, in RenderCommand command) => lastTarget = target;

    protected override void ClearTarget(bool depth, bool color, Color value, Rect area) { }

    protected override void Blit(ResolvedTexture source, RenderTexture destination, Material? material, int pass, PixelRect area)
    {
        lastSource = source.Render;
        lastTarget = destination;
    }

    protected override void CopyRegion(RenderTexture source, PixelRect region, RenderTexture destination, int x, int y)
    {
        lastSource = source;
        lastTarget = destination;
    }

    protected override void DrawRenderers(in RenderCommand command, List<SelectedRenderer> renderers)
    {
        lastDrawn = new int[renderers.Count];
        lastPasses = new int[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            lastDrawn[i] = renderers[i].Renderer.Item;
            lastPasses[i] = renderers[i].Pass;
        }
        lastTarget = ActiveTarget;
    }

    protected override void DrawQuad(Rect rect, Material material, int pass) => lastTarget = ActiveTarget;

    protected override void Executed(in RenderCommand command)
    {
        var c = command;
        RenderTexture? target = null;
        if (c.Kind is CommandKind.GetTemporary) target = Temporaries.Resolve(c.NameId);
        else if (c.Kind is CommandKind.Blit or CommandKind.CopyRegion or CommandKind.SetRenderTarget or CommandKind.DrawRenderers or CommandKind.DrawQuad) target = lastTarget;
        Log.Add(new RecordedCommand(CameraName, c, c.Kind is CommandKind.Blit or CommandKind.CopyRegion ? lastSource : null, target,
            c.Kind == CommandKind.DrawRenderers ? lastDrawn : [], c.Kind == CommandKind.DrawRenderers ? lastPasses : []));
        lastSource = lastTarget = null;
        lastDrawn = lastPasses = [];
    }
}
