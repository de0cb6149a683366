// Platform names, hashes, byte order, clocks, GUIDs, spaces, screen adaptation, the Android adapter,
// scene-object copies and the stored-settings facade.
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Engine.World;
using Game.Logic;
using MiniAppSdk;
using Shell.Platform;
using Shell.Platform.Java;

namespace Shell.Tests.Platform;

/// <summary>
/// Checks the static helpers of Utils, the Android adapter and SettingsStore by setting the
/// process-wide state they read and comparing their results. That state, such as the platform, the
/// screen size and the data folder, is shared by the whole process, so the constructor and Dispose
/// both reset it around each test case. Tests that need a running engine create a GameHost and
/// dispose it at the end. Where a result depends on layout, the test calls Step on the host before
/// it queries the rectangles.
/// </summary>
public sealed class UtilsTests : IDisposable
{
    public UtilsTests() => Shell.ProcessState.ResetAll();

    public void Dispose() => Shell.ProcessState.ResetAll();

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "pc", false, true)]
    [InlineData(RuntimePlatform.WindowsEditor, "pc", false, true)]
    [InlineData(RuntimePlatform.Android, "android", true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios", true, false)]
    [InlineData(RuntimePlatform.WebGLPlayer, "web", false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, "mac", false, false)]
    [InlineData(RuntimePlatform.OSXPlayer, "mac", false, false)]
    public void Platform_queries(RuntimePlatform platform, string name, bool mobile, bool windows)
    {
        Application.Platform = platform;
        Assert.Equal(name, Utils.GetPlatform());
        Assert.Equal(mobile, Utils.IsMobile());
        Assert.Equal(windows, Utils.IsWindows());
        // IsAndroid and IsWeb have no column of their own because each is true for exactly one
        // platform. Android counts as mobile, while WebGL is neither mobile nor Windows.
        Assert.Equal(platform == RuntimePlatform.Android, Utils.IsAndroid());
        Assert.Equal(platform == RuntimePlatform.WebGLPlayer, Utils.IsWeb());
    }

    /// <summary>
    /// The last row pins the encoding: its two characters are six bytes in UTF-8 but four in
    /// UTF-16, so hashing any other byte form gives another digest. The empty text is hashed like
    /// any other and does not give an empty result.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_utf8_in_lowercase_hex(string text, string md5) => Assert.Equal(md5, Utils.GetMd5(text));

    [Fact]
    public void Reverse_bytes_in_every_width()
    {
        // Whole bytes trade places and the digits within a byte keep their order: 12 34 becomes 34
        // 12. No byte value repeats in the inputs, so swapping only inside each 16-bit half would
        // show up in the wider cases.
        Assert.Equal((ushort)0x3412, Utils.ReverseBytes((ushort)0x1234));
        Assert.Equal(0x78563412u, Utils.ReverseBytes(0x12345678u));
        Assert.Equal(0xEFCDAB8967452301ul, Utils.ReverseBytes(0x0123456789ABCDEFul));
    }

    [Fact]
    public void Time_comes_from_the_running_engines_wall_clock()
    {
        using var host = new GameHost();
        host.ManualClock.UtcStart = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The fraction is chosen to tell truncation from rounding. 1.2345678 s is 1234.5678 ms and
        // 1234567.8 µs, and the expected values end in 1234 and 1234567, where rounding would give
        // 1235 and 1234568.
        host.ManualClock.Advance(1.2345678);
        Assert.Equal(1767225601234L, Utils.GetTimeInMillisecond());
        Assert.Equal(1767225601234567L, Utils.GetTimeInMicrosecond());
    }

    [Fact]
    public void Guids_are_new_lowercase_and_hyphenated()
    {
        var a = Utils.GetGUID();
        // The pattern admits only lowercase hex digits in groups of 8-4-4-4-12, without braces. It
        // does not look at the version digit.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), a);
        Assert.NotEqual(a, Utils.GetGUID());
    }

    /// <summary>
    /// Each space is replaced on its own, so the run of two in the first row stays two characters
    /// long and is not collapsed.
    /// </summary>
    [Theory]
    [InlineData("a b  c", "a\u00A0b\u00A0\u00A0c")]
    [InlineData("nospace", "nospace")]
    [InlineData("", "")]
    public void Spaces_become_no_break_spaces(string text, string expected) =>
        Assert.Equal(expected, Utils.ReplaceBreakSpaceToNoBeakSpace(text));

    /// <summary>
    /// The expected factor compares the screen's aspect ratio with 16/9, the larger divided by the
    /// smaller, and multiplies it by the scale passed in. For 1080x2400 that is 2400/1080 = 2.2222,
    /// divided by 1.7778 = 1.25, and a scale of 2 makes it 2.5. A 1080x1920 screen matches the
    /// ratio and keeps the scale unchanged.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1920, 1080, 1f, 3.160494f)]   // landscape: (16/9) / (9/16)
    [InlineData(1080, 2400, 2f, 2.5f)]
    public void Screen_adaptation_scales_all_axes(int width, int height, float scale, float expected)
    {
        using var host = new GameHost();
        Screen.SetSize(new Vector2(width, height));
        var node = new SceneObject("panel");
        Utils.AdapterScreen(node.Transform, scale);
        // X is compared to four decimals because the expected value is itself rounded; Y and Z
        // must then equal X exactly.
        Assert.Equal(expected, node.Transform.LocalScale.X, 4);
        Assert.Equal(node.Transform.LocalScale.X, node.Transform.LocalScale.Y);
        Assert.Equal(node.Transform.LocalScale.X, node.Transform.LocalScale.Z);
    }

    [Fact]
    public void Android_adapter_reports_the_real_screen_size()
    {
        Screen.SetSize(new Vector2(1080, 2400));
        Assert.Equal(1080, Utils.GetRealWidth());
        Assert.Equal(2400, Utils.GetRealHeight());
        Assert.Equal("android.app.Activity", Utils.GetAndroidActivity()?.ClassName);
        // The adapter answers a call to an unknown Java method with a JavaException instead of
        // ignoring it or returning null.
        Assert.Throws<JavaException>(() => Utils.GetAndroidActivity()!.Call("noSuchMethod"));
    }

    [Fact]
    public void Instantiate_names_parents_and_activates_the_copy()
    {
        using var host = new GameHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var source = new SceneObject("template");
        source.Transform.LocalPosition = new Vector3(1, 2, 0);
        // The template is inactive, so an active copy shows that Instantiate activates it. The
        // check at the end shows that the template itself was left inactive.
        source.SetActive(false);

        var kept = Utils.Instantiate("kept", source, parent, worldPositionStays: true);
        var local = Utils.Instantiate("local", source, parent, worldPositionStays: false);
        Assert.Equal(("kept", true), (kept.Name, kept.ActiveSelf));
        Assert.Same(parent, kept.Parent);
        // With worldPositionStays the copy keeps the template's world position (1, 2, 0) although
        // its parent stands at x = 10. Without it, (1, 2, 0) is kept as the local position, and
        // the parent's offset moves the copy to x = 10 + 1 = 11.
        Assert.Equal(new Vector3(1, 2, 0), kept.Transform.Position);
        Assert.Equal(new Vector3(11, 2, 0), local.Transform.Position);
        Assert.False(source.ActiveSelf);
    }

    [Fact]
    public void Layers_change_by_name_through_the_whole_subtree()
    {
        using var host = new GameHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        // A third level is needed to prove recursion: a change that reached only direct children
        // would leave this object on its old layer.
        var grandchild = new SceneObject("grandchild");
        grandchild.SetParent(child);
        // The capture has to exist before the calls below, since the message about the unknown
        // layer is looked up in it.
        using var log = new LogCapture();

        Utils.ChangeLayersRecursively(root, "UI");
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(LayerNames.NameToLayer("UI"), o.Layer));
        // An unknown layer name leaves the layers as they were and only logs a message, so the
        // grandchild must still be on the UI layer.
        Utils.ChangeLayersRecursively(child, "NoSuchLayer");
        Assert.Equal(LayerNames.NameToLayer("UI"), grandchild.Layer);
        Assert.True(log.Contains("no layer named 'NoSuchLayer'"));
    }

    [Fact]
    public void Pointer_over_counts_only_interface_elements_on_the_ui_layer()
    {
        using var host = new GameHost();
        Screen.SetSize(new Vector2(1280, 720));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = new SceneObject("panel");
        panel.SetParent(canvas.SceneObject);
        // With this offset and size the panel covers x from 100 to 300 and y from 100 to 200, so
        // (150, 150) is inside it and (50, 50) is not.
        panel.AddComponent<RectNode>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        panel.AddComponent<Image>();
        host.Step();

        Assert.False(Utils.IsPointerOverSceneObject(150, 150));   // on the default layer
        // No further Step follows the layer change, so the query has to read the current layer and
        // not one remembered from the last frame.
        Utils.ChangeLayersRecursively(panel, "UI");
        Assert.True(Utils.IsPointerOverSceneObject(150, 150));
        Assert.False(Utils.IsPointerOverSceneObject(50, 50));
    }

    [Fact]
    public void Corners_of_an_interface_rectangle_on_screen_and_around_its_pivot()
    {
        using var host = new GameHost();
        Screen.SetSize(new Vector2(1280, 720));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = new SceneObject("panel");
        panel.SetParent(canvas.SceneObject);
        panel.AddComponent<RectNode>().Place(Vector2.Zero, new Vector2(100, 50), new Vector2(200, 100));
        var inner = new SceneObject("inner");
        inner.SetParent(panel);
        // The panel spans x 100 to 300 and y 50 to 150. An inset of 10 on every side leaves 110 to
        // 290 by 60 to 140, a rectangle of 180 by 80, before the pivot is moved.
        var node = inner.AddComponent<RectNode>().Stretch(10);
        node.Pivot = new Vector2(0.25f, 0.5f);
        host.Step();

        var into = new Vector3[4];
        // An array passed in is filled and handed back, so callers can reuse one buffer. Passing
        // null, as the local query below does, makes the method supply the array.
        Assert.Same(into, Utils.GetWorldCorners(node, into));
        // Moving the pivot of a stretched rectangle shifts it by (pivot - 0.5) times its insets: 5 px left.
        Assert.Equal([new(105, 140, 0), new(105, 60, 0), new(285, 60, 0), new(285, 140, 0)], into);
        // Local corners are measured from the pivot. A quarter of the width of 180 lies to its
        // left, giving x from -45 to 135, and half of the height of 80 lies on either side, giving
        // y from -40 to 40.
        Assert.Equal([new(-45, 40, 0), new(-45, -40, 0), new(135, -40, 0), new(135, 40, 0)], Utils.GetLocalCorners(node, null));
    }

    [Fact]
    public void Font_glyph_check_looks_at_the_first_character()
    {
        // Looks for content/fonts in the test's output folder and then in up to seven folders
        // above it, because the output lies at a varying depth below the content. If no candidate
        // exists, First throws and the test fails.
        static FontAsset Load(string file) => new(file, File.ReadAllBytes(Enumerable.Range(0, 8)
            .Select(up => Path.Combine([AppContext.BaseDirectory, .. Enumerable.Repeat("..", up), "content", "fonts", file]))
            .First(File.Exists)));
        var font = Load("DroidSansFallbackFull.ttf");
        Assert.True(Utils.HasCharacter(font, "合成"));
        Assert.False(Utils.HasCharacter(font, "😀x"));   // an emoji the font lacks, as one surrogate pair
        Assert.False(Utils.HasCharacter(font, ""));
        var latin = Load("DejaVuSans.ttf");
        // The two orders of the same characters show that only the first one decides: this font
        // has the Latin letter but not the Chinese one.
        Assert.True(Utils.HasCharacter(latin, "a合"));
        Assert.False(Utils.HasCharacter(latin, "合a"));
    }

    [Fact]
    public void Settings_store_passes_through_to_the_stored_settings()
    {
        var folder = Directory.CreateTempSubdirectory("settings-").FullName;
        try
        {
            // The folder is set before the reset, so the settings that follow are read from and
            // written to this empty folder and not the one used before.
            Folders.PersistentData = folder;
            StoredSettings.Reset();
            SettingsStore.SetString("UserLanguage", "zh");
            SettingsStore.SetInt("last_isfirst", 1);
            SettingsStore.SetFloat("volume", 0.5f);
            SettingsStore.Save();
            // Dropping the values held in memory after Save forces the reads below to load them
            // from disk. Without this step the test would pass even if Save wrote nothing.
            StoredSettings.Reset();
            Assert.Equal(("zh", 1, 0.5f), (SettingsStore.GetString("UserLanguage"), SettingsStore.GetInt("last_isfirst", 0), SettingsStore.GetFloat("volume", 0)));
            // A key that holds text which is not a number yields the caller's default when read as
            // an integer, and does not throw.
            Assert.Equal(7, SettingsStore.GetInt("UserLanguage", 7));
            SettingsStore.DeleteKey("volume");
            Assert.False(SettingsStore.HasKey("volume"));
            SettingsStore.DeleteAll();
            Assert.False(SettingsStore.HasKey("UserLanguage"));
        }
        finally { Directory.Delete(folder, true); }
    }
}
