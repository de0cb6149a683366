// The legacy image effects without a GPU: the curve lookup is baked column by column, an effect
// that may not run writes nothing, missing shaders disable the effect, the pipeline hands each
// effect ping-pong textures; the shader table's lookups; the render scale switch.
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.World;
using Game.Logic;
using Shell.Rendering;

namespace Shell.Tests.Rendering;

/// <summary>
/// Checks the colour correction effect, the shader table and the render scale through their
/// results: baked pixels, recorded blits, log messages and static settings. The effect tests attach
/// the component to a fixture camera with Curves, then step the host or render a frame, since
/// disabling, destruction and drawing happen there. Some tests replace statics such as the shader
/// compiler or the asset loader, so process-wide state is reset around each test.
/// </summary>
public sealed class ImageEffectTests : IDisposable
{
    public ImageEffectTests()
    {
        Shell.ProcessState.ResetAll();
        ShellShaders.RegisterAll();
    }

    public void Dispose() => Shell.ProcessState.ResetAll();

    /// <summary>
    /// Adds the effect to the camera's own scene object, in simple mode with selective correction
    /// off. Passing false for shaders leaves all three unset, the state the missing-shader test
    /// needs.
    /// </summary>
    private static ColorCorrectionCurves Curves(Camera camera, bool shaders = true)
    {
        var cc = camera.SceneObject.AddComponent<ColorCorrectionCurves>();
        cc.mode = ColorCorrectionMode.Simple;
        cc.selectiveCc = false;
        if (shaders) cc.SetShader(Shader.Find(ShellShaders.Curves), Shader.Find(ShellShaders.CurvesSimple), Shader.Find(ShellShaders.CurvesSelective));
        return cc;
    }

    [Fact]
    public void Inverted_curves_bake_every_column_once_as_255_minus_its_index()
    {
        using var f = new RenderFixture(new Vector2(64, 64));
        var cc = Curves(f.Camera("cam"));
        // One falling line from 1 to 0 serves all three channels, so the three rows must agree:
        // column 0 holds 255 and column 255 holds 0.
        cc.redChannel = cc.greenChannel = cc.blueChannel = Curve.Linear(0, 1, 1, 0);
        cc.UpdateParameters();
        var lut = cc.RgbChannelTexture!;
        // The pixel comes back as a float, so it is rounded before the cast; a value just under a
        // whole number would otherwise lose one.
        for (int x = 0; x < 256; x++)
            for (int row = 0; row < 3; row++)
                Assert.Equal((byte)(255 - x), (byte)MathF.Round(lut.GetPixel(x, row).R * 255));
        // The version rises once for the whole bake, not once per column or row.
        Assert.Equal(1, lut.Version);
    }

    [Fact]
    public void The_pipeline_runs_the_effect_between_ping_pong_textures_and_copies_the_result_back()
    {
        using var f = new RenderFixture(new Vector2(64, 64));
        Curves(f.Camera("cam"));
        f.Host.Step();
        var log = f.Frame().Of("cam").ToList();
        // Only the middle blit carries a material and is the effect's own; the pipeline makes the
        // copies before and after it.
        Assert.Equal(["camera -> _ImageEffectPing", "_ImageEffectPing -> _ImageEffectPong #-1", "_ImageEffectPong -> camera"], log.Blits());
        Assert.Equal(2, log.Count(c => c.Kind == CommandKind.ReleaseTemporary));
    }

    [Fact]
    public void An_effect_that_may_not_run_writes_nothing()
    {
        using var f = new RenderFixture(new Vector2(64, 64));
        var camera = f.Camera("cam");
        var cc = Curves(camera);
        // Switched off after Curves supplied the shaders, so the missing output comes from this
        // flag and not from a missing shader.
        cc.IsCanRun = false;
        var log = f.Frame().Of("cam").ToList();
        // Only the pipeline's own copies around the callback ran: nothing wrote the destination.
        Assert.DoesNotContain(log, c => c.Kind == CommandKind.Blit && c.Command.Target.ToString() == "_ImageEffectPong");

    }

    [Fact]
    public void Without_shaders_the_first_physics_step_disables_the_effect_and_materials_go_with_it()
    {
        using var capture = new LogCapture();
        using var f = new RenderFixture(new Vector2(64, 64));
        var camera = f.Camera("cam");
        var bare = Curves(camera, shaders: false);
        // The component disables itself while the host steps, so Enabled is read only afterwards.
        f.Host.StepFrames(3);
        Assert.False(bare.Enabled);
        Assert.True(capture.Contains("Missing shader in cam (ColorCorrectionCurves)"));

        var cc = Curves(f.Camera("other"));
        // One material for each of the three shaders set in Curves.
        Assert.Equal(3, cc.CreatedMaterials.Count);
        // Copied first, because the component's own list is empty after the destruction and the
        // materials could no longer be checked.
        var materials = cc.CreatedMaterials.ToList();
        Assert.All(materials, m => Assert.Equal(52, m.HideFlags));
        SceneObject.Destroy(cc.SceneObject);
        f.Host.Step();
        Assert.All(materials, m => Assert.True(m.IsDestroyed));
        Assert.Empty(cc.CreatedMaterials);
    }

    [Fact]
    public void An_unsupported_shader_disables_the_effect_with_its_message()
    {
        using var capture = new LogCapture();
        // Installed before Curves sets the shaders: support is decided at that point, and the
        // assertions follow without a host step.
        Shader.Compiler = new Refusing();
        using var f = new RenderFixture(new Vector2(64, 64));
        var cc = Curves(f.Camera("cam"));
        Assert.False(cc.IsSupported);
        Assert.False(cc.Enabled);
        Assert.True(capture.Contains("is not supported on this platform!"));
        Assert.True(capture.Contains("The image effect cam (ColorCorrectionCurves) has been disabled as it's not supported on the current platform."));
    }

    /// <summary>
    /// Rejects each pass it is given, which makes registered shaders unsupported without needing a
    /// GPU.
    /// </summary>
    private sealed class Refusing : IShaderCompiler
    {
        public bool TryCompile(ShaderPass pass, IReadOnlyList<string> enabledKeywords, out string? error)
        {
            error = "refused";
            return false;
        }
    }

    [Fact]
    public void Shader_table_lookups_before_and_after_the_built_in_entries()
    {
        var manager = CSShaderManager.GetInstance();
        Assert.Same(manager, CSShaderManager.GetInstance());
        // Before the built-in entries are added a lookup throws, because the key is absent.
        Assert.Throws<KeyNotFoundException>(() => manager.GetShader(CSShaderManager.UnlitTexture));
        manager.TempInitShader();
        Assert.Same(Shader.Find("Dmpo/UnlitTexture"), manager.GetShader("UnlitTexture"));
        Assert.Same(Shader.Find("Dmpo/SceneUnitAlpaha"), manager.GetShader("SceneUnitAlpaha"));
        // With the shaders gone, filling the table again stores the names with null, so the lookup
        // returns null where it threw before.
        Shader.ResetAll();
        manager.TempInitShader();
        Assert.Null(manager.GetShader("UnlitTexture"));
    }

    [Fact]
    public void InitShader_completes_when_the_asset_manager_reports_and_adds_nothing()
    {
        Action? report = null;
        (string Path, int Hold, int Priority, int Mode)? asked = null;
        CSShaderManager.LoadAsset = (path, hold, priority, mode, done) => { asked = (path, hold, priority, mode); report = done; };
        var manager = CSShaderManager.GetInstance();
        int completed = 0;
        manager.InitShader("shaders/glow.shader", 30, "Glow", () => completed++);
        // The path and 30 come from the call; priority 5 and mode 1 are supplied by InitShader
        // itself.
        Assert.Equal(("shaders/glow.shader", 30, 5, 1), asked);
        Assert.Equal(0, completed);
        report!();
        Assert.Equal(1, completed);
        Assert.Empty(manager.shaderDict);
    }

    /// <summary>
    /// An open mode limits the scale to 0.1 up to 2, so 100 becomes 2 and 0 becomes 0.1, while NaN
    /// falls back to 1. Closing the mode sets the scale to 1 whatever was passed.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, true, 0.5f)]
    [InlineData(false, 0.5f, false, 1f)]
    [InlineData(true, 100f, true, 2f)]
    [InlineData(true, 0f, true, 0.1f)]
    [InlineData(true, float.NaN, true, 1f)]
    public void SetScaleMode_sets_the_flag_and_the_validated_scale(bool open, float scale, bool flag, float expected)
    {
        Utils.SetScaleMode(open, scale);
        Assert.Equal((flag, expected), (RenderScaleSettings.ScaleMode, RenderScaleSettings.RenderScale));
    }

    [Fact]
    public void The_render_scale_sizes_the_camera_target()
    {
        using var f = new RenderFixture(new Vector2(1280, 720));
        f.Camera("cam");
        // Set before the frame is rendered, since the target takes its size there: 1280 * 0.5 =
        // 640 and 720 * 0.5 = 360.
        Utils.SetScaleMode(true, 0.5f);
        f.Frame();
        Assert.Equal((640, 360), (f.Pipeline.FrameTarget!.Width, f.Pipeline.FrameTarget.Height));
    }
}
