/*
 * Checks buttons, sliders, images and masks through what a user or the renderer would see of them.
 * Each test that needs a scene opens a UiFixture, builds widgets with Box in pixel units, then
 * either moves the scripted pointer, which also runs frames, or collects a DrawList from the
 * canvas and looks up items by Owner. The radial geometry test needs no scene and calls
 * FillGeometry directly. Disposing the fixture resets the engine state, so widgets do not carry
 * over to the next test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Gallery;

namespace Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Removing_all_listeners_keeps_the_persistent_ones()
    {
        using var ui = new UiFixture();
        var button = ui.Box("b", 0, 0, 100, 50).SceneObject.AddComponent<Button>();
        var calls = new List<string>();
        var authored = button.SceneObject.AddComponent<CallTarget>();
        authored.Calls = calls;
        // A persistent call is stored as a target and a method name, apart from the listeners
        // added in code, so RemoveAllListeners can leave it in place.
        button.OnClick.Calls.Add(new Engine.Assets.Documents.PersistentCall(authored, nameof(CallTarget.Authored)));
        button.OnClick.AddListener(() => calls.Add("script1"));
        // Sits between two good listeners on purpose: its exception must neither stop script2 nor
        // reach the test.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(() => calls.Add("script2"));

        ui.Click(10, 10);
        // The persistent call runs first, then the listeners in the order they were added.
        Assert.Equal(["authored", "script1", "script2"], calls);

        button.OnClick.RemoveAllListeners();
        calls.Clear();
        ui.Click(10, 10);
        Assert.Equal(["authored"], calls);

        // Disabling the button silences the persistent call as well, not just the listeners.
        button.Interactable = false;
        calls.Clear();
        ui.Click(10, 10);
        Assert.Empty(calls);
    }

    /// <summary>
    /// Target for the persistent call. Calls stays null until a test assigns a list, and Authored
    /// does nothing until then.
    /// </summary>
    public sealed class CallTarget : Behaviour
    {
        public List<string>? Calls;
        public void Authored() => Calls?.Add("authored");
    }

    [Fact]
    public void Button_tints_and_swaps_sprites_by_state()
    {
        using var ui = new UiFixture();
        var atlas = UiGallery.MakeShapesAtlas();
        var img = ui.Box("b", 0, 0, 100, 50);
        img.Sprite = atlas.GetSprite("square");
        var button = img.SceneObject.AddComponent<Button>();
        button.PressedSprite = atlas.GetSprite("circle");

        ui.MoveTo(10, 10);
        // MoveTo has already run a frame, so the state is current; the button writes its state
        // colour into the image's Tint.
        Assert.Equal((ButtonState.Hover, button.HoverColor), (button.State, img.Tint));
        ui.Press();
        Assert.Equal((ButtonState.Pressed, button.PressedColor), (button.State, img.Tint));
        // The pressed sprite only overrides what is drawn: Sprite keeps its value, which is how
        // the release below can return to it.
        Assert.Same(button.PressedSprite, img.ActiveSprite);
        ui.Release();
        Assert.Same(img.Sprite, img.ActiveSprite);
        button.Interactable = false;
        // No frame runs after Interactable is cleared, so state and tint must follow the property
        // at once.
        Assert.Equal((ButtonState.Disabled, button.DisabledColor), (button.State, img.Tint));
    }

    /// <summary>
    /// Bounds are set before the value, so the value is clamped against the final range: with 10
    /// and 0 the range is 0 to 10, and 42 becomes 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 42f, 10f)]
    [InlineData(10f, 0f, 42f, 10f)]       // reversed bounds: the range between them
    [InlineData(2f, 2f, 5f, 2f)]          // empty range
    public void Slider_clamps_its_value(float min, float max, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = ui.Box("s", 0, 0, 100, 10).SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        // A value that is not a number is ignored and the slider keeps the one it had.
        slider.Value = float.NaN;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Slider_moves_fill_and_handle_and_follows_a_press()
    {
        using var ui = new UiFixture();
        var back = ui.Box("s", 100, 100, 200, 20);
        var slider = back.SceneObject.AddComponent<Slider>();
        // The fill starts stretched over the whole track, and the slider then narrows it: 0.25 of
        // 200 pixels is 50.
        var fill = ui.Box("fill", 0, 0, 0, 0, back.SceneObject).Rect.Stretch();
        var handle = ui.Box("handle", 0, 0, 10, 10, back.SceneObject).Rect;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = 0.25f;
        Assert.Equal(new Rect(100, 100, 50, 20), fill.ScreenRect);
        Assert.Equal(150, handle.ScreenRect.X, 3);   // the handle's pivot (its left edge here) sits at the value

        // Hooked up after the value was set from code, so what it records comes from the pointer
        // press.
        float? seen = null;
        slider.OnValueChanged = v => seen = v;
        ui.MoveTo(250, 110);
        ui.Press();
        // The press is 150 pixels into a track 200 wide that starts at 100: (250 - 100) / 200 =
        // 0.75. No drag is needed.
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, seen!.Value, 3);
        ui.Release();
    }

    [Theory]
    [InlineData(0.375f, 0.375f)]   // a multiple of 1/8: the pie's area is then exactly that share of the square
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_and_shapes_the_drawn_area(float set, float expected)
    {
        using var ui = new UiFixture();
        var bar = ui.Box("bar", 100, 100, 200, 20);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = set;
        Assert.Equal(expected, bar.FillAmount);
        var pie = ui.Box("pie", 400, 100, 100, 100);
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = set;

        var list = new DrawList();
        list.AddCanvas(ui.Canvas);
        var barItems = list.Items.Where(i => i.Owner == bar).ToList();
        // A fill of zero adds no item at all, not one of zero width. At 0.375 the bar is 75 pixels
        // wide.
        if (expected == 0) Assert.Empty(barItems);
        else Assert.Equal(new Rect(100, 100, 200 * expected, 20), Assert.Single(barItems).Dest);

        var pieItem = list.Items.Where(i => i.Owner == pie).ToList();
        if (expected == 0) { Assert.Empty(pieItem); return; }
        // All fans of a draw list share one point list, and each item names its own slice by start
        // and count.
        var fan = list.FanPoints.Skip(pieItem[0].FanStart).Take(pieItem[0].FanCount).Select(p => p.Position).ToList();
        // 0.375 is 135 degrees, three triangles of 1250 each, so 3750. Between multiples of 1/8
        // the area differs from the share: 1/16 covers about 518, not 625.
        Assert.Equal(100 * 100 * expected, FillGeometry.FanArea(fan), 1);
    }

    [Fact]
    public void Radial_fill_starts_at_twelve_oclock_and_runs_clockwise()
    {
        var r = new Rect(0, 0, 100, 100);
        var quarter = FillGeometry.RadialFan(r, 0.25f);
        // The fan's first point is the centre and the second the middle of the top edge; Y grows
        // downwards, so clockwise leads to the right edge.
        Assert.Equal(new Vector2(50, 50), quarter[0]);
        Assert.Equal(new Vector2(50, 0), quarter[1]);
        Assert.Equal(100, quarter[^1].X, 3);   // ends at three o'clock
        Assert.Equal(50, quarter[^1].Y, 3);
        Assert.Equal(2500, FillGeometry.FanArea(quarter), 1);
    }

    [Fact]
    public void Masked_widgets_draw_cut_to_the_mask_and_hidden_ones_not_at_all()
    {
        using var ui = new UiFixture();
        var mask = ui.Box("mask", 100, 100, 100, 100);
        mask.SceneObject.AddComponent<RectMask>();
        // Placed relative to the mask, so on screen it spans 50 to 350 both ways and sticks out on
        // all sides; its Clip must be the mask's rectangle.
        var inside = ui.Box("content", -50, -50, 300, 300, mask.SceneObject);
        // Lands at 600, 600 on screen, wholly outside the mask, so it is left out of the list.
        var outside = ui.Box("outside", 500, 500, 10, 10, mask.SceneObject);
        var list = new DrawList();
        list.AddCanvas(ui.Canvas);
        Assert.Equal(new Rect(100, 100, 100, 100), list.Items.Single(i => i.Owner == inside).Clip);
        Assert.DoesNotContain(list.Items, i => i.Owner == outside);
    }

    [Fact]
    public void A_missing_sprite_draws_nothing_and_logs_once()
    {
        using var ui = new UiFixture();
        // Opened before the sprite is set, so the message is caught whether it is logged on
        // setting or on drawing.
        using var capture = new LogCapture();
        var img = ui.Box("img", 0, 0, 50, 50);
        img.SetSprite(UiGallery.MakeShapesAtlas(), "absent");
        var list = new DrawList();
        list.AddCanvas(ui.Canvas);
        // Clearing and adding the canvas again imitates a second frame, which must not repeat the
        // message.
        list.Clear();
        list.AddCanvas(ui.Canvas);
        Assert.DoesNotContain(list.Items, i => i.Owner == img);
        Assert.Single(capture.Entries, e => e.Message.Contains("absent"));
    }

    [Fact]
    public void Native_size_takes_the_sprite_pixel_size()
    {
        using var ui = new UiFixture();
        // Starts at 1 x 1, so the 64 x 64 checked below can come only from the sprite.
        var img = ui.Box("img", 0, 0, 1, 1);
        img.Sprite = UiGallery.MakeShapesAtlas().GetSprite("arrow");
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 64), img.Rect.Size);
    }
}
