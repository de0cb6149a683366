// The pipeline layer without a GPU: the temporary pool's hand-out rules, the order passes run in
// against the renderer's own stages, which pass of a material filtered drawing takes, profiling
// scopes, camera clears in their viewport, and the feature switch.
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;

namespace Engine.Tests.Rendering;

/// <summary>
/// Checks rendering decisions by recording commands instead of drawing them. Small tests call the
/// texture pool, RenderDevice.Select or the recorder directly. Larger ones build a scene in a
/// GameHost, call Step to fill its draw list and then Render, and read the outcome from the
/// CommandRecorder's log, from LastFrame or from the list that Probe passes write to. Step has to
/// come before Render, because the pipeline draws the list that Step built. Engine state is
/// process-wide, so it is reset before and after a test.
/// </summary>
public sealed class PipelineLayerTests : IDisposable
{
    public PipelineLayerTests() => EngineState.ResetAll();
    public void Dispose() => EngineState.ResetAll();

    /// <summary>
    /// Shared by the pool tests, so that a texture differs from another only by the id, filter or
    /// size a test changes.
    /// </summary>
    private static readonly RenderTextureDescriptor Small = new(8, 8, GraphicsFormat.R8G8B8A8_UNorm);

    [Fact]
    public void A_released_temporary_is_not_handed_out_again_before_the_frame_ends()
    {
        var pool = new TemporaryTexturePool();
        int a = ShaderProperty.ToId("_A"), b = ShaderProperty.ToId("_B");
        var first = pool.Get(a, Small, FilterMode.Bilinear);
        // Asking again for an id that is still held returns the texture it already has, so one
        // Release is enough to give it back.
        Assert.Same(first, pool.Get(a, Small, FilterMode.Bilinear));
        Assert.True(pool.Release(a));
        // The id no longer holds anything, so a second release reports false and does not return
        // the texture twice.
        Assert.False(pool.Release(a));
        Assert.Null(pool.Resolve(a));
        // Size, format and filter match the texture just released, yet a new one is created: a
        // release only frees the texture for reuse from the next EndFrame on.
        var second = pool.Get(b, Small, FilterMode.Bilinear);
        Assert.NotSame(first, second);
        pool.EndFrame();
        Assert.Same(first, pool.Get(a, Small, FilterMode.Bilinear));
        // Another description or filter never shares a texture.
        Assert.NotSame(first, pool.Get(ShaderProperty.ToId("_C"), Small, FilterMode.Point));
        // The three are the first texture, the one for _B and the Point one. The Get after
        // EndFrame reused the first and adds nothing.
        Assert.Equal(3, pool.CreatedCount);
        Assert.Throws<ArgumentException>(() => pool.Get(a, Small with { Width = 0 }, FilterMode.Point));
    }

    [Fact]
    public void Unused_temporaries_are_freed_after_a_few_frames()
    {
        var pool = new TemporaryTexturePool();
        int a = ShaderProperty.ToId("_A");
        var t = pool.Get(a, Small, FilterMode.Bilinear);
        pool.Release(a);
        // Four frame ends without a request are enough for the pool to free the texture itself,
        // not merely to mark it as available.
        for (int i = 0; i < 4; i++) pool.EndFrame();
        Assert.True(t.IsReleased);
        Assert.Equal(0, pool.LiveCount);
    }

    /// <summary>
    /// A pass that draws nothing and writes its name to a list shared with the test, so calls from
    /// several passes end up in one sequence that can be compared.
    /// </summary>
    private sealed class Probe(string name, RenderPassEvent e, List<string> order) : RenderPass
    {
        public override string PassName => name;
        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor d) => order.Add("configure " + name);
        public override void Execute(RenderContext context, RenderingData data) => order.Add(name);
        public override void OnCameraCleanup(CommandBuffer cmd) => order.Add("cleanup " + name);
        /// <summary>
        /// Sets the event that decides where the pass runs, and returns the pass so it can be built
        /// inside an argument list. A Probe without this call would keep the base class's event.
        /// </summary>
        public Probe Init() { RenderPassEvent = e; return this; }
    }

    private sealed class Feature(params RenderPass[] passes) : RenderFeature
    {
        public int Created;
        public override void Create() => Created++;
        /// <summary>
        /// Enqueues in the order given to the constructor, whatever the events are; putting them in
        /// running order is left to the renderer.
        /// </summary>
        public override void AddRenderPasses(CameraRenderer renderer, RenderingData data)
        {
            foreach (var p in passes) renderer.EnqueuePass(p);
        }
    }

    [Fact]
    public void Passes_run_by_event_around_the_renderers_own_stages_and_clean_up_last()
    {
        var order = new List<string>();
        // The order is scrambled on purpose: "late" comes first and must run last. The two opaque
        // passes share an event and must keep the order they were enqueued in, which an unstable
        // sort could break.
        var feature = new Feature(
            new Probe("late", RenderPassEvent.AfterRenderingPostProcessing, order).Init(),
            new Probe("opaque", RenderPassEvent.AfterRenderingOpaques, order).Init(),
            new Probe("early", RenderPassEvent.BeforeRenderingOpaques, order).Init(),
            new Probe("opaque2", RenderPassEvent.AfterRenderingOpaques, order).Init());
        Screen.SetSize(new Vector2(64, 64));
        using var host = new GameHost();
        new SceneObject("cam").AddComponent<Camera>();
        var recorder = new CommandRecorder();
        // The factory hands back the recorder held by the test, so its log can be read after
        // Render.
        using var pipeline = new RenderPipeline(new RendererData([feature]), () => recorder);
        host.Step();
        pipeline.Render(host.DrawList, new Vector2(64, 64));
        // The phases do not interleave: the four passes are configured before the first one
        // executes, and cleanup waits until the last has run.
        Assert.Equal(["configure early", "configure opaque", "configure opaque2", "configure late", "early", "opaque", "opaque2", "late",
            "cleanup early", "cleanup opaque", "cleanup opaque2", "cleanup late"], order);
        // The stages sit between the events: opaques after "early", transparents after the opaque passes.
        var kinds = recorder.Log.Where(c => c.Kind == CommandKind.DrawRenderers).Select(c => c.Command.Filtering.RenderQueueRange).ToList();
        Assert.Equal([RenderQueueRange.Opaque, RenderQueueRange.Transparent], kinds);
        // LastFrame has one entry because there is one camera, and it lists the passes in the
        // order they ran, not the order they were enqueued.
        Assert.Equal(["early", "opaque", "opaque2", "late"], pipeline.LastFrame.Single().Passes);

        feature.SetActive(false);
        // The list still holds the first frame's calls. Once cleared, it stays empty only if an
        // inactive feature contributes no pass.
        order.Clear();
        pipeline.Render(host.DrawList, new Vector2(64, 64));
        Assert.Empty(order);
    }

    [Fact]
    public void Filtered_drawing_takes_the_first_listed_tag_and_untagged_passes_count_as_default_unlit()
    {
        var shader = new Shader("Test/Tags", [
            new ShaderPass("untagged", "void main(){}", "void main(){}", RenderState.Transparent),
            new ShaderPass("outline", "void main(){}", "void main(){}", RenderState.Transparent, "Outline")]);
        var material = new Material(shader);
        var results = new CullingResults();
        // Tags follow the order of the shader's passes, so a tag's position is also the pass
        // index: 0 is DefaultUnlit and 1 is Outline.
        Assert.Equal(["DefaultUnlit", "Outline"], shader.PassTags);
        results.Renderers.Add(new VisibleRenderer(0, 0, 3000, material, shader.PassTags, null));
        results.Renderers.Add(new VisibleRenderer(1, 0, 3000, null, DrawState.DefaultPassTags, null));
        // Sits on layer 4, while the filter's mask of 1 admits only layer 0, so this item must be
        // missing from the selections below.
        results.Renderers.Add(new VisibleRenderer(2, 4, 3000, null, DrawState.DefaultPassTags, null));
        var selected = new List<SelectedRenderer>();
        // Builds a draw command whose tags are in order of preference; queue range and layer mask
        // stay fixed, so only the tags change between the selections.
        RenderCommand Draw(params string[] tags) => new()
        {
            Kind = CommandKind.DrawRenderers,
            Renderers = results,
            Drawing = new DrawingSettings(tags.Select(t => new ShaderTagId(t)).ToList(), SortingCriteria.CommonTransparent),
            Filtering = new FilteringSettings(RenderQueueRange.All, 1),
        };
        RenderDevice.Select(Draw("Outline", "DefaultUnlit"), selected);
        // Item 0 has both passes and takes pass 1, because Outline is listed first, although it
        // comes second in the shader. Item 1 has no material and only the default tag, so it falls
        // through to DefaultUnlit, pass 0.
        Assert.Equal([(0, 1), (1, 0)], selected.Select(s => (s.Renderer.Item, s.Pass)));
        RenderDevice.Select(Draw("Outline"), selected);
        Assert.Equal([0], selected.Select(s => s.Renderer.Item));
        // The same list is passed in again with an entry still in it. It comes back empty, so
        // Select replaces the contents and does not append.
        RenderDevice.Select(Draw("Other"), selected);
        Assert.Empty(selected);
    }

    [Fact]
    public void Draw_items_carry_their_layer_material_and_pass_tags_so_culling_never_reads_the_scene()
    {
        var shader = new Shader("Test/Recorded", [
            new ShaderPass("untagged", "void main(){}", "void main(){}", RenderState.Transparent),
            new ShaderPass("outline", "void main(){}", "void main(){}", RenderState.Transparent, "Outline")]);
        // The queue set here overrides what the transparent passes would suggest: 2100 falls in
        // the opaque range, which is how the filter further down finds these items.
        var material = new Material(shader) { RenderQueue = 2100 };
        Screen.SetSize(new Vector2(64, 64));
        using var host = new GameHost();
        var canvas = new SceneObject("Canvas") { Layer = 5 }.AddComponent<Engine.UI.Canvas>();
        var panel = Engine.UI.UiBuild.Image(canvas.SceneObject, "Panel", new Vector2(4, 4), new Vector2(20, 20), Color.White);
        var binding = panel.SceneObject.AddComponent<RendererMaterial>();
        binding.Material = material;
        // Lets the child, which has no binding of its own, be recorded with the panel's material.
        binding.AppliesToChildren = true;
        var child = Engine.UI.UiBuild.Image(panel.SceneObject, "Child", new Vector2(2, 2), new Vector2(8, 8), Color.White);
        child.SceneObject.Layer = 8;
        host.Step();
        var items = host.DrawList.Items;
        var recorded = items.Select((item, i) => (item.Owner!.Name, State: host.DrawList.StateOf(i)))
            .Select(r => (r.Name, r.State.Layer, r.State.Material?.Name, r.State.Queue, string.Join('+', r.State.PassTags))).ToList();
        // The panel is recorded on layer 0 although its canvas is on 5, so a layer is not
        // inherited from the parent. The material is, through AppliesToChildren.
        Assert.Equal([("Panel", 0, material.Name, 2100, "DefaultUnlit+Outline"), ("Child", 8, material.Name, 2100, "DefaultUnlit+Outline")], recorded);

        // The scene changes after the frame was built: the frame still draws as it was built.
        SceneObject.DestroyImmediate(binding);
        // Moves the child off the layer that the mask 1 << 8 asks for. If selection looked at the
        // live object, nothing would match any more.
        child.SceneObject.Layer = 0;
        var results = new CullingResults();
        results.Fill(host.DrawList, 0, items.Count);
        var selected = new List<SelectedRenderer>();
        RenderDevice.Select(new RenderCommand
        {
            Kind = CommandKind.DrawRenderers,
            Renderers = results,
            Drawing = new DrawingSettings([new ShaderTagId("Outline")], SortingCriteria.CommonTransparent),
            Filtering = new FilteringSettings(RenderQueueRange.Opaque, 1 << 8),
        }, selected);
        // Item 1 is the child, still on its recorded layer 8, and pass 1 is Outline. The panel was
        // recorded on layer 0 and is masked out.
        Assert.Equal([(1, 1)], selected.Select(s => (s.Renderer.Item, s.Pass)));
        // The binding has been destroyed by now; the material reference comes from the recorded
        // draw state.
        Assert.Same(material, selected[0].Material);
    }

    [Fact]
    public void The_pipeline_publishes_into_the_render_settings_of_the_runtime_whose_frame_it_renders()
    {
        Screen.SetSize(new Vector2(64, 64));
        using var host = new GameHost();
        new SceneObject("cam").AddComponent<Camera>();
        var settings = host.Runtime.RenderSettings;
        // Nothing is published yet, which gives the checks after Render and after Dispose a known
        // starting point.
        Assert.Null(settings.Renderer);
        var data = new RendererData([new Feature()]);
        var pipeline = new RenderPipeline(data, () => new CommandRecorder());
        host.Step();
        pipeline.Render(host.DrawList, new Vector2(64, 64));
        Assert.Same(data, settings.Renderer);
        Assert.Equal(["cam"], settings.LastFrame.Select(c => c.Camera));
        // Asked for through the settings, the pipeline times its commands; asked no more, it stops.
        settings.Timings = new RenderTimings();
        pipeline.Render(host.DrawList, new Vector2(64, 64));
        // The device picks the timings up from the settings during Render, so a change to
        // settings.Timings shows only after the next frame.
        Assert.Same(settings.Timings, pipeline.Device.Timings);
        settings.Timings = null;
        pipeline.Render(host.DrawList, new Vector2(64, 64));
        Assert.Null(pipeline.Device.Timings);
        // Called by hand, not through a using declaration, because the checks below need the
        // settings after the pipeline has withdrawn from them.
        pipeline.Dispose();
        Assert.Null(settings.Renderer);
        Assert.Empty(settings.LastFrame);
    }

    [Fact]
    public void Shaders_are_found_by_name_and_supported_as_their_compiler_says()
    {
        var ok = Shader.Register(new Shader("Test/Ok", [new ShaderPass("p", "void main(){}", "void main(){}", RenderState.Opaque)], ["_K"]));
        // The fragment text has no main function, so this shader is registered like the other but
        // reports itself as unsupported.
        var broken = Shader.Register(new Shader("Test/Broken", [new ShaderPass("p", "void main(){}", "no entry", RenderState.Opaque)]));
        Assert.Same(ok, Shader.Find("Test/Ok"));
        Assert.Null(Shader.Find("Test/None"));
        Assert.True(ok.IsSupported);
        Assert.False(broken.IsSupported);
        var m = new Material(ok);
        m.EnableKeyword("_K");
        // _K is the first keyword the shader declares, so it takes bit 0: enabling it gives mask
        // 1, and disabling it brings the mask back to 0.
        Assert.Equal(1, m.VariantMask);
        m.DisableKeyword("_K");
        Assert.Equal(0, m.VariantMask);
    }

    [Fact]
    public void Unclosed_or_crossed_profiling_scopes_are_reported()
    {
        // The capture must be in place before Execute and EndFrame, since the scope errors are
        // reported while these run and not while the buffer is filled.
        using var log = new LogCapture();
        var recorder = new CommandRecorder();
        var cmd = new CommandBuffer();
        cmd.BeginSample("a");
        // "a" is the innermost open scope here, so closing "b" is the crossed case; "c" below is
        // opened and left open, which is noticed at EndFrame.
        cmd.EndSample("b");
        cmd.BeginSample("c");
        recorder.Execute(cmd);
        recorder.EndFrame();
        Assert.True(log.Contains("profiling scope 'b' closed without being the innermost open one"));
        Assert.True(log.Contains("profiling scope 'c' was never closed"));
        // EndFrame also clears the count, so an unclosed scope does not carry over into the next
        // frame.
        Assert.Equal(0, recorder.OpenSamples);
    }

    [Fact]
    public void A_viewport_camera_renders_into_a_target_of_its_own_size_that_goes_back_into_its_part_of_the_frame()
    {
        Screen.SetSize(new Vector2(200, 100));
        using var host = new GameHost();
        var full = new SceneObject("full").AddComponent<Camera>();
        var cam = new SceneObject("right").AddComponent<Camera>();
        // The viewport is given in fractions of the screen. On 200 by 100 pixels it is the right
        // half: x from 100, 100 wide and 100 high.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        // Puts this camera after "full", so the frame already has content under the viewport when
        // it starts.
        cam.Depth = 1;
        cam.ClearFlags = CameraClearFlags.Depth;
        var canvas = new SceneObject("overlay").AddComponent<Engine.UI.Canvas>();
        Engine.UI.UiBuild.Image(canvas.SceneObject, "box", new Vector2(10, 10), new Vector2(20, 20), Color.White);
        var order = new List<string>();
        var recorder = new CommandRecorder();
        using var pipeline = new RenderPipeline(new RendererData([new Feature(new Probe("p", RenderPassEvent.AfterRendering, order).Init())]), () => recorder);
        host.Step();
        pipeline.Render(host.DrawList, new Vector2(200, 100));

        var frame = pipeline.FrameTarget!;
        // The canvas is drawn after the cameras, as an entry of its own that has no camera object
        // behind it.
        Assert.Equal(["full", "right", "(overlay)"], pipeline.LastFrame.Select(r => r.Camera));
        Assert.Equal((200, 100), (pipeline.LastFrame.First().Target.Width, pipeline.LastFrame.First().Target.Height));
        Assert.Equal((100, 100), (pipeline.LastFrame.ElementAt(1).Target.Width, pipeline.LastFrame.ElementAt(1).Target.Height));
        // The full camera's clear is the frame's only one (no clear of the frame before it); the viewport
        // camera (clearing depth only) starts from the frame under its viewport, clears all of its own
        // target and goes back there.
        Assert.DoesNotContain(recorder.Log, c => c.Camera == "" && c.Kind == CommandKind.ClearRenderTarget);
        Assert.Single(recorder.Log, c => c.Camera == "full" && c.Kind == CommandKind.ClearRenderTarget && c.Command.ClearColor);
        // The first copy brings the frame's right half into the camera's target, and the second
        // returns the finished picture. Swapping them would overwrite the result with the old
        // content.
        var copies = recorder.Log.Where(c => c.Camera == "right" && c.Kind == CommandKind.CopyRegion).ToList();
        Assert.Equal(2, copies.Count);
        Assert.Equal((frame, new Rect(100, 0, 100, 100)), (copies[0].Source, copies[0].Command.Rect));
        Assert.Same(frame, copies[1].Target);
        // Source coordinates are those of the camera's own target and start at 0, 0; only the
        // destination carries the offset of 100.
        Assert.Equal((100, 0, new Rect(0, 0, 100, 100)), (copies[1].Command.ToX, copies[1].Command.ToY, copies[1].Command.Rect));
        // Single also fails on a second clear. The rectangle starts at 0, 0 and not at 100, 0,
        // because the clear happens inside the camera's own target.
        var clear = recorder.Log.Single(c => c.Camera == "right" && c.Kind == CommandKind.ClearRenderTarget);
        Assert.Equal(new Rect(0, 0, 100, 100), clear.Command.Rect);
        Assert.NotSame(frame, copies[0].Target);
        // The pass ran once for each of the two cameras and not for the overlay. Only the bare
        // name is counted, so the configure and cleanup entries do not add to it.
        Assert.Equal(2, order.Count(o => o == "p"));
    }
}
