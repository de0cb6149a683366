// The pieces of the product that use the passes, without a GPU: the debug overlay (toggled by its
// key, listing each camera's passes and temporaries, switching features) and popups that draw
// after the interface grab only while the grab and popup passes run.
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Commands;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.World;
using Shell.Rendering;

namespace Shell.Tests.Rendering;

public sealed class OverlayTests : IDisposable
{
    public OverlayTests() => Shell.ProcessState.ResetAll();
    public void Dispose() => Shell.ProcessState.ResetAll();

    /// <summary>
    /// Answers true to the first query for its key and false from then on, so later steps do not
    /// toggle the overlay back.
    /// </summary>
    private sealed class PressOnce(Key key) : IKeySource
    {
        public bool Pending = true;
        public bool WasPressed(Key k)
        {
            if (k != key || !Pending) return false;
            Pending = false;
            return true;
        }
    }

    /// <summary>
    /// The recorder belongs to the new pipeline; the fixture's own recorder sees none of these
    /// frames. The caller must dispose the pipeline.
    /// </summary>
    private static (RenderPipeline Pipeline, CommandRecorder Recorder) Shipped(RenderFixture f)
    {
        var pipeline = ShellRenderer.CreateRecordingPipeline(out var recorder);
        return (pipeline, recorder);
    }

    [Fact]
    public void The_key_shows_each_cameras_passes_and_textures_and_a_switch_turns_a_feature_off()
    {
        using var f = new RenderFixture(new Vector2(1280, 720));
        var (pipeline, _) = Shipped(f);
        using var _p = pipeline;
        RenderGallery.Build();
        var overlay = RenderDebugOverlay.Create(visible: false);
        f.Host.Step();
        pipeline.Render(f.Host.DrawList, f.ScreenSize);
        // The frosted popup frosts from the second frame, once the grab has met the interface camera.
        f.Host.Step();
        pipeline.Render(f.Host.DrawList, f.ScreenSize);
        Assert.False(overlay.Visible);

        var key = new PressOnce(RenderDebugOverlay.ToggleKey);
        Keyboard.Source = key;
        f.Host.Step();
        Assert.True(overlay.Visible);
        var text = overlay.ReportText;
        // The gallery's cameras are tiles: each renders into a target of its tile's size.
        Assert.Contains("top_scene_camera  207x290 R11G11B10F d24", text);
        Assert.Contains("WLBloomPass", text);
        Assert.Contains("_BloomMipDown0 103x145", text);
        Assert.Contains("UI Grab Pass", text); // the gallery's frosted popup reads the grab

        var bloom = pipeline.Data.Feature<WLBloomFeature>()!;
        var button = SceneObject.Find("Switch Bloom")!.GetComponent<Engine.UI.Button>()!;
        button.OnClick.Invoke();
        Assert.False(bloom.IsActive);
        pipeline.Render(f.Host.DrawList, f.ScreenSize);
        Assert.DoesNotContain(pipeline.LastFrame.Single(c => c.Camera == "top_scene_camera").Passes, p => p == "WLBloomPass");
    }

    [Fact]
    public void A_popup_draws_after_the_grab_while_the_grab_and_popup_passes_run()
    {
        using var f = new RenderFixture(new Vector2(640, 360));
        var (pipeline, recorder) = Shipped(f);
        using var _p = pipeline;
        var ui = f.Camera("UICamera");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.TargetCamera = ui;
        var alert = UiBuild.Node(canvas.SceneObject, "Alert", Vector2.Zero, new Vector2(640, 360)).SceneObject;
        alert.AddComponent<PopupBackdrop>();
        UiBuild.Image(alert, "Dim", Vector2.Zero, new Vector2(640, 360), new Color(0, 0, 0, 0.6f));
        UiBuild.Image(alert, "Panel", new Vector2(100, 100), new Vector2(200, 100), Color.White);

        // Runs one complete new frame and names the owners of the items in a single draw. With a
        // scope it is the first draw after that scope opens; with an empty one it is the
        // renderer's own transparent stage, recognised by its queue range, its four shader tags
        // and the lack of an override material.
        string DrawnBy(string scope)
        {
            recorder.Clear();
            f.Host.Step();
            pipeline.Render(f.Host.DrawList, f.ScreenSize);
            var log = recorder.Log;
            var items = f.Host.DrawList.Items;
            int begin = scope == "" ? -1 : log.FindIndex(c => c.Kind == CommandKind.BeginSample && c.Command.Name == scope);
            var draw = scope == ""
                ? log.Last(c => c.Kind == CommandKind.DrawRenderers && c.Command.Drawing!.ShaderTags.Count == 4 && c.Command.Drawing.OverrideMaterial == null && c.Command.Filtering.RenderQueueRange == RenderQueueRange.Transparent)
                : log.Skip(begin).First(c => c.Kind == CommandKind.DrawRenderers);
            return string.Join(',', draw.DrawnItems.Select(i => items[i].Owner!.Name));
        }

        // The popup follows the pipeline that drew the frame before.
        f.Host.Step();
        pipeline.Render(f.Host.DrawList, f.ScreenSize);
        Assert.Equal("Dim,Panel", DrawnBy("Popups"));
        // The popup must be missing from the ordinary stage as well, or it would be drawn twice
        // and also end up in the grab.
        Assert.Equal("", DrawnBy(""));
        // The frosted backdrop reads the grab the pass published.
        Assert.Equal(ShellShaders.FrostedPanel, SceneObject.Find("Dim")!.GetComponent<RendererMaterial>()!.Material!.Shader.Name);

        pipeline.Data.Feature<WLBlurFeature>()!.SetActive(false);
        // A feature that is switched off is noticed by stepping alone, and the popup returns to
        // the ordinary stage.
        f.Host.Step();
        Assert.Equal("Dim,Panel", DrawnBy(""));

        // A grab pass that runs but grabs nothing (a scale of 0) leaves nothing to frost with either.
        var blur = pipeline.Data.Feature<WLBlurFeature>()!;
        blur.SetActive(true);
        blur.settings.renderScale = 0;
        f.Host.Step();
        // Here the feature stays active, so only a rendered frame can reveal that nothing was
        // grabbed. One full frame therefore runs before the one DrawnBy measures.
        pipeline.Render(f.Host.DrawList, f.ScreenSize);
        Assert.Equal("Dim,Panel", DrawnBy(""));
    }
}
