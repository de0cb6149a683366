// The bloom pass as recorded: its pyramid depth and sizes, the order of its blits (the glow is added
// onto the camera colour, never copied aside), that every pyramid level is released, and which
// cameras and targets get it at all.
using System.Numerics;
using Engine.Rendering.Commands;
using Engine.Rendering.Pipeline;
using Shell.Rendering;

namespace Shell.Tests.Rendering;

/// <summary>
/// Checks bloom through the commands a frame records rather than through pixels. The frame tests
/// build a feature with Bloom(), hand it to a RenderFixture, add a camera whose name or effects
/// decide whether bloom applies, and search the log that Frame() returns. The two theories call the
/// arithmetic of WLBloomPass directly. Graphics capabilities are process-wide, so state is reset
/// before and after each test, and a test that needs other capabilities sets them before it builds
/// its fixture.
/// </summary>
public sealed class BloomTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so all of them start
    /// from this reset. Registration comes after it, ready for the material that Bloom() makes.
    /// </summary>
    public BloomTests()
    {
        Shell.ProcessState.ResetAll();
        ShellShaders.RegisterAll();
    }
    public void Dispose() => Shell.ProcessState.ResetAll();

    private static WLBloomFeature Bloom(int skip = 5) => new()
    {
        Name = "Bloom",
        settings = { m_BloomMaterial = RenderFixture.Material(ShellShaders.Bloom), skipIterations = skip, m_renderPassEvent = RenderPassEvent.AfterRenderingTransparents },
    };

    /// <summary>
    /// The rows fit floor(log2(longer halved side)) - 1 - skip, held between 1 and 16. For
    /// 2560x1440 the halved side is 1280, so 10 - 1 - 5 = 4; 64x64 gives 5 - 1 - 5 = -1, raised to
    /// 1; the 1048576-wide row gives 18, cut to 16.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 5, 3)]
    [InlineData(1280, 720, 5, 3)]
    [InlineData(2560, 1440, 5, 4)]
    [InlineData(64, 64, 5, 1)]
    [InlineData(1920, 1080, 0, 8)]
    [InlineData(1 << 20, 4, 0, 16)]
    public void Pyramid_depth_follows_the_target_size(int width, int height, int skip, int mips) =>
        Assert.Equal(mips, WLBloomPass.MipCount(width >> 1, height >> 1, skip));

    /// <summary>
    /// Input is clamped to 0..1 and then spread over 0.05..0.95: 0.7 gives 0.05 + 0.7 * 0.9 = 0.68,
    /// while -1 and 2 land on the two ends.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.05f)]
    [InlineData(2f, 0.95f)]
    [InlineData(0.7f, 0.68f)]
    public void Scatter_maps_into_its_range(float scatter, float expected) => Assert.Equal(expected, WLBloomPass.ScatterParam(scatter), 5);

    [Fact]
    public void A_1280x720_target_builds_three_levels_blits_them_in_order_and_releases_every_level()
    {
        RenderFeature[] features = [Bloom()];
        using var f = new RenderFixture(new Vector2(1280, 720), features);
        f.Camera("top_scene_camera");
        var log = f.Frame().Of("top_scene_camera").ToList();

        var temps = log.Where(c => c.Kind == CommandKind.GetTemporary).Select(c => $"{RecordedCommands.Name(c.Command.NameId)} {c.Command.Descriptor.Width}x{c.Command.Descriptor.Height}").ToList();
        Assert.Equal([
            "_BloomMipDown0 640x360", "_BloomMipUp0 640x360",
            "_BloomMipDown1 320x180", "_BloomMipUp1 320x180",
            "_BloomMipDown2 160x90", "_BloomMipUp2 160x90"], temps);
        // Each level after the first goes down in two blits, #1 into its up texture and #2 back
        // into its down texture, so no blit reads the texture it writes. Step #3 is logged as
        // going to "active", which is why its real targets are checked separately below.
        Assert.Equal([
            "camera -> _BloomMipDown0 #0",
            "_BloomMipDown0 -> _BloomMipUp1 #1", "_BloomMipUp1 -> _BloomMipDown1 #2",
            "_BloomMipDown1 -> _BloomMipUp2 #1", "_BloomMipUp2 -> _BloomMipDown2 #2",
            "_BloomMipDown1 -> active #3", "_BloomMipDown0 -> active #3",
            "_BloomMipUp0 -> camera #4"], log.Blits());
        // The upsample writes each level's up texture; the first step reads the smallest down level.
        var ups = log.Where(c => c.Kind == CommandKind.Blit && c.Command.Pass == 3).Select(c => c.Target!.Name).ToList();
        Assert.Equal(["_BloomMipUp1", "_BloomMipUp0"], ups);
        // The second upsample must read the up texture that the first one wrote; reading
        // _BloomMipDown1 there would lose the glow gathered from the smallest level.
        var lowMips = log.Where(c => c.Kind == CommandKind.SetGlobalTexture && RecordedCommands.Name(c.Command.NameId) == "_SourceTexLowMip").Select(c => c.Command.Source.ToString()).ToList();
        Assert.Equal(["_BloomMipDown2", "_BloomMipUp1"], lowMips);

        // Sets are compared, so levels may be released in any order, but a name missing on either
        // side fails.
        var released = log.Where(c => c.Kind == CommandKind.ReleaseTemporary).Select(c => RecordedCommands.Name(c.Command.NameId)).ToHashSet();
        Assert.Equal(temps.Select(t => t.Split(' ')[0]).ToHashSet(), released);
        Assert.Empty(f.Pipeline.Device.Temporaries.Bound);
        // A steady second frame makes no new texture: released levels come back from the pool.
        int made = f.Pipeline.Device.Temporaries.CreatedCount;
        f.Frame();
        Assert.Equal(made, f.Pipeline.Device.Temporaries.CreatedCount);
    }

    [Fact]
    public void Parameters_and_the_packed_format_reach_the_material()
    {
        var bloom = Bloom();
        using var f = new RenderFixture(new Vector2(1280, 720), bloom);
        f.Camera("top_scene_camera");
        f.Frame();
        var m = bloom.settings.m_BloomMaterial!;
        var p = m.GetVector("_Params");
        // The first value is the default scatter after its mapping, 0.7 to 0.68. The last is half
        // of the third, so the two move together when the threshold changes.
        Assert.Equal(new Vector4(0.68f, 65472f, ColorSpace.GammaToLinear(1.2f), ColorSpace.GammaToLinear(1.2f) * 0.5f), p);
        Assert.Equal(new Vector4(4, 1, 1, 1), m.GetVector("_Bloom_Params"));
        Assert.False(m.IsKeywordEnabled("_USE_RGBM"));
        Assert.Equal(GraphicsFormat.B10G11R11_UFloatPack32, bloom.bloomPass!.m_DefaultHDRFormat);
    }

    [Fact]
    public void Without_a_blendable_packed_format_the_pyramid_is_8_bit_with_RGBM()
    {
        // Set before the fixture exists, so the feature and its pass meet these capabilities from
        // the start. Dispose undoes it for the next test.
        GraphicsCapabilities.Current = new GraphicsCapabilities { BlendableB10G11R11 = false };
        var bloom = Bloom();
        using var f = new RenderFixture(new Vector2(1280, 720), bloom);
        f.Camera("top_scene_camera");
        var log = f.Frame();
        Assert.True(bloom.settings.m_BloomMaterial!.IsKeywordEnabled("_USE_RGBM"));
        var mip = log.First(c => c.Kind == CommandKind.GetTemporary && RecordedCommands.Name(c.Command.NameId) == "_BloomMipDown0");
        Assert.Equal(GraphicsFormat.R8G8B8A8_UNorm, mip.Command.Descriptor.Format);
    }

    [Fact]
    public void Only_top_scene_camera_on_an_HDR_target_with_a_material_gets_bloom()
    {
        var bloom = Bloom();
        using (var f = new RenderFixture(new Vector2(640, 360), bloom))
        {
            f.Camera("scene_camera");
            // The trailing space makes this another name: the match is exact, with no trimming.
            f.Camera("top_scene_camera ", 1);
            Assert.DoesNotContain(f.Frame(), c => c.Kind == CommandKind.Blit);
        }
        // A plain 8-bit camera target holds nothing to glow.
        GraphicsCapabilities.Current = new GraphicsCapabilities { BlendableB10G11R11 = false, HalfFloatTargets = false };
        using (var f = new RenderFixture(new Vector2(640, 360), Bloom()))
        {
            f.Camera("top_scene_camera");
            Assert.DoesNotContain(f.Frame(), c => c.Kind == CommandKind.Blit);
        }
        var noMaterial = Bloom();
        noMaterial.settings.m_BloomMaterial = null;
        // The capture opens before the fixture and closes after it, so messages from building the
        // pipeline are counted too.
        using (var logs = new Engine.Platform.LogCapture())
        using (var f = new RenderFixture(new Vector2(640, 360), noMaterial))
        {
            f.Camera("top_scene_camera");
            Assert.DoesNotContain(f.Frame(), c => c.Kind == CommandKind.Blit);
            // The second frame gives the message a chance to repeat; with one frame the Single
            // check would prove nothing about repetition.
            f.Frame();
            // Said once, not every frame.
            Assert.Single(logs.Entries, e => e.Message.Contains("has no material"));
        }
    }

    [Fact]
    public void A_camera_that_names_its_own_effects_gets_bloom_by_them_whatever_its_name()
    {
        using (var f = new RenderFixture(new Vector2(640, 360), Bloom()))
        {
            // Explicit effects take the place of the name rule in both directions: this name alone
            // would get no bloom, and below None turns it off for the name that otherwise has it.
            f.Camera("glow").Effects = new Engine.World.CameraEffects(WLBloomFeature.Effect);
            Assert.Contains(f.Frame(), c => c.Kind == CommandKind.Blit);
        }
        using (var f = new RenderFixture(new Vector2(640, 360), Bloom()))
        {
            f.Camera("top_scene_camera").Effects = Engine.World.CameraEffects.None;
            Assert.DoesNotContain(f.Frame(), c => c.Kind == CommandKind.Blit);
        }
    }

    [Fact]
    public void A_single_level_pyramid_still_fills_the_texture_the_combine_reads()
    {
        // 500 x 400: a 250 x 200 half-size level and no further level at the default skip.
        RenderFeature[] features = [Bloom()];
        using var f = new RenderFixture(new Vector2(500, 400), features);
        f.Camera("top_scene_camera");
        var log = f.Frame().Of("top_scene_camera").ToList();
        Assert.Equal(1, WLBloomPass.MipCount(250, 200, 5));
        // With one level there is no upsample to write _BloomMipUp0, yet the final blit reads it,
        // so the level has to be copied across first.
        Assert.Contains("_BloomMipDown0 -> _BloomMipUp0", log.Blits());
        Assert.Equal("_BloomMipUp0 -> camera #4", log.Blits().Last());
    }

    [Fact]
    public void A_one_pixel_target_skips_the_pyramid_instead_of_wrapping_its_count()
    {
        // Halving a 1x1 target gives 0x0, which has no logarithm to count levels from. The count
        // must be 0 here, not the minimum of 1 that small but real sizes get.
        using var f = new RenderFixture(new Vector2(1, 1), Bloom(0));
        f.Camera("top_scene_camera");
        var log = f.Frame();
        Assert.DoesNotContain(log, c => c.Kind == CommandKind.GetTemporary && c.Command.Descriptor.Width < 1);
        Assert.DoesNotContain(log, c => c.Kind == CommandKind.Blit);
        Assert.Equal(0, WLBloomPass.MipCount(0, 0, 0));
    }
}
