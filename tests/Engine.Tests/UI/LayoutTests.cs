/*
 * Checks the arithmetic that turns anchors, scale and screen size into rectangles. Most tests call
 * RectLayout, UiMapping or CanvasScaling directly with plain numbers and need no engine state; the
 * last one builds real nodes through UiFixture to see the steps combined. Y grows downwards and
 * positions are those of the top-left corner.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    private static readonly Rect Parent = new(0, 0, 200, 100);

    /// <summary>
    /// On each axis the size is added to the span between the anchors, and the pivot's share of the
    /// result is taken off the anchor point plus position. In the third row x is 200 - 10 - 40 =
    /// 150; in the fourth the width is 200 - 20 = 180. In the last row the size is cut to 0 before
    /// the pivot is applied, so the rectangle stays at the anchor point (100, 50).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, size, position -> rect
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), Vector2.Zero, new Rect(80, 40, 40, 20) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(40, 20), new(10, 5), new Rect(10, 5, 40, 20) },
        { Vector2.One, Vector2.One, Vector2.One, new(40, 20), new(-10, -5), new Rect(150, 75, 40, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new Rect(10, 5, 180, 90) },   // stretched with insets
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 30), Vector2.Zero, new Rect(0, 35, 200, 30) },      // stretched in x only
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-40, -20), Vector2.Zero, new Rect(100, 50, 0, 0) }, // negative size collapses
    };

    [Theory, MemberData(nameof(Cases))]
    public void Rect_follows_anchors_pivot_size_and_position(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected) =>
        Assert.Equal(expected, RectLayout.LocalRect(Parent, aMin, aMax, pivot, size, pos));

    [Fact]
    public void NaN_input_gives_a_rect_that_contains_nothing()
    {
        var r = RectLayout.LocalRect(Parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(float.NaN, 0));
        Assert.False(r.Contains(new Vector2(0, 0)));
        Assert.False(RectLayout.IsDrawable(r));
    }

    [Fact]
    public void Scale_works_around_the_pivot_and_carries_to_children()
    {
        var local = new Rect(100, 100, 40, 40);
        // The pivot is the centre (120, 120). The corner lies 20 away from it, doubled to 40,
        // which gives 80 and a side of 80.
        var map = RectLayout.ScaleAroundPivot(local, new Vector2(0.5f, 0.5f), new Vector2(2, 2));
        Assert.Equal(new Rect(80, 80, 80, 80), map.Apply(local));
        var parent = new UiMapping(new Vector2(10, 0), new Vector2(0.5f, 0.5f));
        // The argument of Then is applied first and the parent last: 100 becomes 80, then 10 + 40
        // = 50 in x. The other way round x would come out as 0.
        Assert.Equal(new Vector2(10 + 0.5f * 80, 0.5f * 80), parent.Then(map).Apply(new Vector2(100, 100)));
    }

    /// <summary>
    /// The ratios to 1280 x 720 are blended as logarithms. For 2560 x 360 they are 2 and 0.5, whose
    /// logarithms cancel to a factor of 1, where a plain average would give 1.25. A zero width must
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]      // match width
    [InlineData(2560, 720, 1f, 1f)]      // match height
    [InlineData(2560, 360, 0.5f, 1f)]    // twice as wide, half as tall: log-space blend keeps 1
    [InlineData(0, 720, 0.5f, 0f)]       // minimised
    public void Canvas_scale_factor_blends_width_and_height_in_log_space(float w, float h, float match, float expected) =>
        Assert.Equal(expected, CanvasScaling.ScaleFactor(new Vector2(w, h), new Vector2(1280, 720), match), 4);

    [Fact]
    public void Screen_rect_of_a_nested_node_goes_through_canvas_scale()
    {
        using var ui = new UiFixture();
        Engine.World.Screen.SetSize(new Vector2(640, 360)); // half the reference: factor 0.5
        var outer = ui.Box("outer", 100, 100, 200, 200);
        var inner = ui.Box("inner", 10, 20, 50, 50, outer.SceneObject);
        // The offsets add up to (110, 120) in canvas units, and the factor 0.5 then scales
        // position and size alike.
        Assert.Equal(new Rect(55, 60, 25, 25), inner.Rect.ScreenRect);
    }
}
