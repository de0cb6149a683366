// The render-objects and outline features as recorded: events raised to their floor, default tags,
// queue ranges, layer masks, override materials and stencil state, the outline's parameters per
// execution, and the renderer asset that configures them.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;
using Shell.Rendering;

namespace Shell.Tests.Rendering;

/// <summary>
/// Configures WLRenderFeature and WLOutlineFeature, then checks either the pass that Create builds
/// or the filtered draws a frame records. Sprites differ in layer, queue and shader tag, and the
/// names of the drawn items show which ones a pass selected. DrawIn finds a feature's draw by its
/// profiling scope, and TransparentStage finds the renderer's own. The last tests load the shipped
/// renderer asset and parse broken ones, with no frame drawn. A log capture runs for the whole of
/// each test.
/// </summary>
public sealed class RenderObjectsTests : IDisposable
{
    /// <summary>
    /// Holds log messages, not commands. Several tests declare a local log of recorded commands
    /// that hides this field; the outline test reads the field for its warning.
    /// </summary>
    private readonly LogCapture log;

    public RenderObjectsTests()
    {
        Shell.ProcessState.ResetAll();
        ShellShaders.RegisterAll();
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        Shell.ProcessState.ResetAll();
    }

    /// <summary>
    /// The texture is 2x2 with four bytes per pixel, 16 bytes all set to 255, so it is opaque
    /// white. The object's name is what the tests read back from the drawn items. A material is
    /// attached as a separate component, and without one the sprite keeps its default drawing.
    /// </summary>
    private static SpriteRenderer Sprite(string name, int layer, Material? material = null)
    {
        var r = new SceneObject(name) { Layer = layer }.AddComponent<SpriteRenderer>();
        r.Sprite = Engine.Assets.Sprite.Whole(Texture.FromRgba(name, 2, 2, new byte[16].Select(_ => (byte)255).ToArray()));
        if (material != null) r.SceneObject.AddComponent<RendererMaterial>().Material = material;
        return r;
    }

    // The filtered draw inside a pass's profiling scope, or the renderer's own stage draws (outside any scope).
    private static RecordedCommand DrawIn(List<RecordedCommand> log, string scope)
    {
        // The scope must have been opened and its pass must draw: the first draw from here on is
        // returned without looking for the scope's end.
        int begin = log.FindIndex(c => c.Kind == CommandKind.BeginSample && c.Command.Name == scope);
        return log.Skip(begin).First(c => c.Kind == CommandKind.DrawRenderers);
    }

    /// <summary>
    /// The stage has no scope to search for, so it is recognised by its shape. The features in the
    /// test that uses this draw the All range, so they cannot be mistaken for it.
    /// </summary>
    private static RecordedCommand TransparentStage(List<RecordedCommand> log) =>
        log.Last(c => c.Kind == CommandKind.DrawRenderers && c.Command.Filtering.RenderQueueRange == RenderQueueRange.Transparent && c.Command.Drawing!.OverrideMaterial == null && c.Command.Drawing.ShaderTags.Count == 4);

    [Fact]
    public void Create_raises_early_events_fills_default_tags_and_applies_stencil_only_when_asked()
    {
        // An event of 100 lies below the permitted floor and the tag list is empty, so Create has
        // to correct both.
        var feature = new WLRenderFeature
        {
            Name = "Objects",
            settings = { Event = (RenderPassEvent)100, filterSettings = { lightModeTag = [] }, overrideMaterialPassIndex = 0 },
        };
        feature.Create();
        var pass = feature.renderObjectsPass!;
        Assert.Equal(RenderPassEvent.BeforeRenderingPrePasses, pass.RenderPassEvent);
        Assert.Equal(["DefaultUnlit", "ForwardLit", "ForwardLitOnly", "ForwardSimple"], pass.m_ShaderTagIdList.Select(t => t.Name));
        Assert.Equal(("Objects", "WLRenderPass"), (pass.m_ProfilingSampler.Name, pass.ProfilingSampler!.Name));
        Assert.Equal(RenderStateMask.Nothing, pass.m_RenderStateBlock.Mask);
        Assert.Equal(uint.MaxValue, pass.m_FilteringSettings.RenderingLayerMask);

        feature.settings.stencilSettings = new StencilStateData { overrideStencilState = true, stencilReference = 3, stencilCompareFunction = CompareFunction.NotEqual, passOperation = StencilOp.Replace };
        // Settings take effect in Create, so it runs again and the pass is fetched from the
        // feature once more.
        feature.Create();
        var block = feature.renderObjectsPass!.m_RenderStateBlock;
        Assert.Equal(RenderStateMask.Stencil, block.Mask);
        Assert.Equal((3, CompareFunction.NotEqual, StencilOp.Replace, true), (block.StencilReference, block.StencilState.Compare, block.StencilState.Pass, block.StencilState.Enabled));

        feature.renderObjectsPass.SetDetphState(true, CompareFunction.LessEqual);
        // The depth flag is added to the mask and the stencil flag stays; replacing the mask would
        // drop the stencil test.
        Assert.Equal(RenderStateMask.Stencil | RenderStateMask.Depth, feature.renderObjectsPass.m_RenderStateBlock.Mask);
    }

    /// <summary>
    /// Layer 8 holds "o" and "a", layer 0 holds "b". The mask 1 &lt;&lt; 8 therefore leaves out
    /// "b", ~0 takes all three, and 0 takes none although the draw is still issued. The queue then
    /// separates "o", whose material is in the opaque queue, from "a".
    /// </summary>
    [Theory]
    [InlineData(WLRenderQueueType.Opaque, 1 << 8, "o")]
    [InlineData(WLRenderQueueType.Transparent, 1 << 8, "a")]
    [InlineData(WLRenderQueueType.All, 1 << 8, "o,a")]
    [InlineData(WLRenderQueueType.All, 0, "")]
    [InlineData(WLRenderQueueType.All, ~0, "o,a,b")]
    public void Queue_range_and_layer_mask_choose_the_renderers(WLRenderQueueType queue, int layers, string drawn)
    {
        var feature = new WLRenderFeature { Name = "Objects", settings = { filterSettings = { RenderQueueType = queue, LayerMask = layers } } };
        using var f = new RenderFixture(new Vector2(320, 180), feature);
        f.Camera("cam").OrthographicSize = 1;
        var opaque = new Material(Shader.Find(ShellShaders.UnlitTexture)!) { RenderQueue = Shader.OpaqueQueue };
        var o = Sprite("o", 8, opaque);
        var a = Sprite("a", 8);
        var b = Sprite("b", 0);
        var log = f.Frame();
        var pass = DrawIn(log, "Objects");
        var items = f.Host.DrawList.Items;
        Assert.Equal(drawn, string.Join(',', pass.DrawnItems.Select(i => items[i].Owner!.Name)));
        var expectedRange = queue switch { WLRenderQueueType.Opaque => RenderQueueRange.Opaque, WLRenderQueueType.Transparent => RenderQueueRange.Transparent, _ => RenderQueueRange.All };
        Assert.Equal(expectedRange, pass.Command.Filtering.RenderQueueRange);
        // Only the opaque range uses opaque sorting; All sorts as transparent, because it may
        // contain blended items.
        Assert.Equal(queue == WLRenderQueueType.Opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent, pass.Command.Drawing!.Sorting);
    }

    [Fact]
    public void Tags_pick_the_pass_and_the_override_material_replaces_it()
    {
        var popup = new Material(Shader.Find(ShellShaders.PopupUnlit)!);
        var silhouette = new Material(Shader.Find(ShellShaders.Silhouette)!);
        var tagged = new WLRenderFeature { Name = "Popups", settings = { filterSettings = { RenderQueueType = WLRenderQueueType.All, LayerMask = ~0, lightModeTag = ["UIPopup"] } } };
        // No tags are given here, so this feature falls back to the default ones, while the
        // feature above asks for "UIPopup" alone.
        var overridden = new WLRenderFeature { Name = "Mask", settings = { overrideMaterial = silhouette, filterSettings = { RenderQueueType = WLRenderQueueType.All, LayerMask = ~0 } } };
        using var f = new RenderFixture(new Vector2(320, 180), tagged, overridden);
        f.Camera("cam").OrthographicSize = 1;
        Sprite("plain", 0);
        Sprite("popup", 0, popup);
        var log = f.Frame();
        var items = f.Host.DrawList.Items;
        string Names(RecordedCommand c) => string.Join(',', c.DrawnItems.Select(i => items[i].Owner!.Name));
        // The renderer's own transparent stage draws the untagged sprite only (untagged counts as "DefaultUnlit").
        Assert.Equal("plain", Names(TransparentStage(log)));
        Assert.Equal("popup", Names(DrawIn(log, "Popups")));
        var masked = DrawIn(log, "Mask");
        // The override changes what a sprite is drawn with, not which sprites are chosen: the
        // popup's tag is not among the defaults, so it is left out even though all layers are
        // allowed.
        Assert.Equal("plain", Names(masked));
        Assert.Same(silhouette, masked.Command.Drawing!.OverrideMaterial);
    }

    [Fact]
    public void The_outline_writes_width_and_colour_on_every_execution_and_warns_once_without_a_material()
    {
        var outline = new Material(Shader.Find(ShellShaders.Outline)!);
        var feature = new WLOutlineFeature { Name = "Outline", settings = { overrideMaterial = outline, outLineWidth = 5, filterSettings = { RenderQueueType = WLRenderQueueType.Transparent, LayerMask = 1 << 8 } } };
        using (var f = new RenderFixture(new Vector2(320, 180), feature))
        {
            Assert.Same(feature, WLOutlineFeature.Instance);
            f.Camera("cam");
            f.Frame();
            Assert.Equal(5, outline.GetFloat("_Outline_Width"));
            // The test sets no colour, so this grey is the default.
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), outline.GetColor("_Outline_Color"));
            // Changed on the pass itself with no new Create. The material follows in the next
            // frame, which shows that the values are written at execution and not just once at
            // creation.
            feature.renderObjectsPass!.outLineColor = new Color(1, 0, 0, 1);
            f.Frame();
            Assert.Equal(new Color(1, 0, 0, 1), outline.GetColor("_Outline_Color"));
        }
        var bare = new WLOutlineFeature { Name = "Bare" };
        using (var f = new RenderFixture(new Vector2(320, 180), bare))
        {
            f.Camera("cam");
            // Frame returns a copy of the log, so the first frame's commands survive the clearing
            // done by the second. Two frames are needed to show that the warning is not repeated.
            var frames = f.Frame().Concat(f.Frame()).ToList();
            Assert.DoesNotContain(frames, c => c.Kind == CommandKind.BeginSample && c.Command.Name == "Bare");
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("outline pass 'Bare' has no override material"));
        }
    }

    [Fact]
    public void The_shipped_renderer_asset_builds_every_feature_in_order()
    {
        var data = ShellRenderer.LoadData();
        Assert.Equal(["OutlineMask", "Outline", "Bloom", "EffectAlpha", "Final", "UIBlur", "Popups"], data.Features.Select(f => f.Name));
        var outline = data.Feature<WLOutlineFeature>()!;
        // The very same instance, not an equal one: a material named in a feature's settings
        // resolves to the object in the asset's table, so a change to it reaches each user of that
        // name.
        Assert.Same(data.Materials["WLOutline"], outline.renderObjectsPass!.overrideMaterial);
        Assert.Equal(new Color(1f, 0.85f, 0.2f, 1f), outline.settings.outLineColor);
        Assert.Equal(RenderStateMask.Stencil, outline.renderObjectsPass.m_RenderStateBlock.Mask);
        Assert.Equal("UICamera", data.Feature<WLBlurFeature>()!.settings.uiCameraName);
        Assert.All(data.Materials.Values, m => Assert.True(m.Shader.IsSupported));
    }

    /// <summary>
    /// In order: a type that is not registered, a reference to a material the asset does not
    /// define, a shader that cannot be found, a colour with one number, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "features": [ { "type": "NoSuchFeature" } ] }""", "unknown feature type 'NoSuchFeature'")]
    [InlineData("""{ "features": [ { "type": "WLBloomFeature", "settings": { "m_BloomMaterial": "Missing" } } ] }""", "material 'Missing' is not in renderer asset 'test.json'")]
    [InlineData("""{ "materials": [ { "name": "M", "shader": "No/Shader" } ] }""", "material 'M' uses shader 'No/Shader'")]
    [InlineData("""{ "features": [ { "type": "WLOutlineFeature", "settings": { "outLineColor": [1] } } ] }""", "a colour needs 3 or 4 numbers")]
    [InlineData("""{ "features": [ """, "renderer asset 'test.json'")]
    public void A_broken_renderer_asset_names_what_is_wrong(string json, string message)
    {
        // Assert.Throws accepts the exact type only, so even the JSON parser's own error for the
        // cut-off text must arrive as InvalidDataException with the asset's name in it.
        var e = Assert.Throws<InvalidDataException>(() => RendererData.Parse("test.json", json, ShellRenderer.FeatureTypes()));
        Assert.Contains(message, e.Message);
    }
}
