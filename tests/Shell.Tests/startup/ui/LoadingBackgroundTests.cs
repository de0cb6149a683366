// The start page's background: one bundle path picked at random from the stored "loading_page"
// list (every entry can be picked, each draw over the whole list), its first sprite shown on
// "Image1"; a path that cannot be loaded leaves the authored picture.
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Platform;
using Engine.UI;
using Shell.Foundation.Settings;
using Shell.Startup;
using TestSupport;

namespace Shell.Tests.Startup;

public class LoadingBackgroundTests : StartupTestBase
{
    private GameContext Start()
    {
        ShellScenes.Register(Host.Runtime.Scenes);
        Host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(Host.Runtime, ChainEnd);
        Host.StepFrames(2);
        // The page binds once the text table is read, which is real file I/O: on a busy machine it
        // can take more than the first two frames.
        var ctx = GameContext.GetInstance();
        Host.RunUntilReal(() => ctx.loadingPage?.Panel != null || ctx.StartupFault != null, TimeSpan.FromSeconds(10));
        return ctx;
    }

    /// <summary>A bundle holding one texture and one sprite of that name, written under the test folder.</summary>
    private string BackgroundBundle(string name, int width)
    {
        var path = Path.Combine(Temp, name + ".bundle");
        new BundleWriter()
            .AddTexture(name, TestImages.Bmp(width, 2, 0x80, 0x80, 0x80))
            .AddSprite(name, new SpriteData(name, 0, 0, width, 2))
            .WriteTo(path);
        return path;
    }

    private static Image Background(GameContext ctx) => ctx.loadingPage!.Panel!.FindChild("Image1")!.GetComponent<Image>()!;

    [Fact]
    public void The_stored_single_path_is_shown_at_start_up()
    {
        var path = BackgroundBundle("only", 4);
        StoredSettings.SetString("loading_page", path);

        var ctx = Start();

        Assert.True(Logs.Contains($"加载随机启动页[{path}] 是否有值[True]"));
        var image = Background(ctx);
        Assert.True(image.Enabled);
        Assert.Equal("only", image.Sprite!.Name);
        var bundle = ctx.loadingPage!.BackgroundBundle!;
        Assert.Contains(bundle, AssetRegistry.LoadedBundles);
        ctx.loadingPage.Hide(); // unloads the background bundle
        Assert.DoesNotContain(bundle, AssetRegistry.LoadedBundles);
    }

    [Fact]
    public void A_background_behind_filler_bytes_of_the_set_length_is_shown_at_start_up()
    {
        var plain = File.ReadAllBytes(BackgroundBundle("behind", 4));
        var path = Path.Combine(Temp, "stored.bundle");
        File.WriteAllBytes(path, [.. new byte[9], .. plain]);
        StoredSettings.SetString("loading_page", path);
        ShellSettings.AddOverride(Formats.Settings.ShellSecrets.BundleFillerLengthName, "9");

        var ctx = Start();

        Assert.Equal("behind", Background(ctx).Sprite?.Name);
        ctx.loadingPage!.Hide();
    }

    [Fact]
    public void Each_draw_picks_over_the_whole_list_and_shows_that_entrys_sprite()
    {
        var ctx = Start();
        var page = ctx.loadingPage!;
        var paths = new[] { BackgroundBundle("first", 2), BackgroundBundle("second", 3), BackgroundBundle("third", 5) };
        StoredSettings.SetString("loading_page", string.Join(",", paths));
        var draws = new ScriptedDraws(2, 0, 1);
        page.Random = draws;
        var shown = new List<string>();
        var opened = new List<Bundle>();
        for (int i = 0; i < 3; i++)
        {
            page.LoadRandomBackgroup();
            shown.Add(Background(ctx).Sprite!.Name);
            opened.Add(page.BackgroundBundle!);
        }
        Assert.Equal(["third", "first", "second"], shown);
        Assert.Equal([(0, 3), (0, 3), (0, 3)], draws.Ranges);
        opened.ForEach(b => b.Unload(true));
    }

    [Fact]
    public void An_entry_that_is_not_a_bundle_keeps_the_authored_picture_and_logs_the_path()
    {
        var ctx = Start();
        var authored = Background(ctx).Sprite;
        var missing = Path.Combine(Temp, "gone.bundle");
        StoredSettings.SetString("loading_page", missing);
        ctx.loadingPage!.LoadRandomBackgroup();
        Assert.Same(authored, Background(ctx).Sprite);
        Assert.Null(ctx.loadingPage.BackgroundBundle);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("加载启动页" + missing + "失败！"));
    }

    /// <summary>Returns the queued draws in order and records the range of every draw.</summary>
    private sealed class ScriptedDraws(params int[] values) : Random
    {
        private readonly Queue<int> queue = new(values);
        public List<(int Min, int Max)> Ranges { get; } = new();

        public override int Next(int minValue, int maxValue)
        {
            Ranges.Add((minValue, maxValue));
            var v = queue.Dequeue();
            return v >= minValue && v < maxValue ? v : throw new InvalidOperationException($"draw {v} outside {minValue}..{maxValue - 1}");
        }
    }
}
