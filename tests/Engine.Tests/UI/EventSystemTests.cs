/*
 * Checks which widget receives pointer events and in what order. The tests place boxes through
 * UiFixture, attach an EventLog to those whose events matter, and drive the scripted pointer; each
 * pointer action also steps the host one frame, so the logs are complete when they are read. Where
 * only the hit matters, UiTree.RaycastTopmost is asked directly. Within a canvas a box created
 * later lies over earlier ones, so creation order is part of each setup.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Only_the_topmost_target_gets_the_click_and_a_blocker_above_stops_it()
    {
        using var ui = new UiFixture();
        var below = ui.Box("below", 100, 100, 200, 200).SceneObject.AddComponent<EventLog>();
        // Covers 150 to 200 on both axes, inside the 100 to 300 of the box below. A click at 160
        // hits both, one at 120 only the lower box.
        var above = ui.Box("above", 150, 150, 50, 50).SceneObject.AddComponent<EventLog>();

        ui.Click(160, 160);
        Assert.Equal(["enter", "down", "up", "click"], above.Log);
        Assert.DoesNotContain("click", below.Log);

        // A full-screen blocker without handlers, drawn last, takes every hit.
        ui.Box("blocker", 0, 0, 1280, 720);
        // The earlier click is still in the upper log and would fail the checks below.
        above.Log.Clear(); below.Log.Clear();
        ui.Click(120, 120);
        ui.Click(160, 160);
        Assert.DoesNotContain("click", below.Log);
        Assert.DoesNotContain("click", above.Log);
        Assert.True(EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void Targets_that_do_not_catch_the_pointer_let_it_through_and_events_bubble_to_parents()
    {
        using var ui = new UiFixture();
        var button = ui.Box("button", 100, 100, 200, 100);
        var log = button.SceneObject.AddComponent<EventLog>();
        var label = ui.Box("label", 0, 0, 200, 100, button.SceneObject);     // child image catches, parent handles
        // This box and the hidden one both cover the button and are created after it. One is
        // passed over because it is no raycast target, the other because its object is inactive.
        var overlay = ui.Box("overlay", 0, 0, 1280, 720);
        overlay.RaycastTarget = false;
        var hidden = ui.Box("hidden", 0, 0, 1280, 720);
        hidden.SceneObject.SetActive(false);

        ui.Click(150, 150);
        Assert.Contains("click", log.Log);
        // The hit is the label, not the button, so the click in the button's log can only have
        // arrived by bubbling up from the child.
        Assert.Same(label, UiTree.RaycastTopmost(ui.Host.Runtime, new(150, 150)));
    }

    [Fact]
    public void Masks_clip_hits_and_nest()
    {
        using var ui = new UiFixture();
        var mask = ui.Box("mask", 100, 100, 100, 100);
        mask.SceneObject.AddComponent<RectMask>();
        var content = ui.Box("content", -100, -100, 400, 400, mask.SceneObject); // much larger than its mask
        var inner = ui.Box("innerMask", 50, 50, 100, 100, mask.SceneObject);     // extends past the outer mask
        inner.SceneObject.AddComponent<RectMask>();
        // Positions add up through the parents: the mask spans 100 to 200, content 0 to 400, the
        // inner mask 150 to 250 and this box 100 to 400.
        var deep = ui.Box("deep", -50, -50, 300, 300, inner.SceneObject);

        var rt = ui.Host.Runtime;
        Assert.Null(UiTree.RaycastTopmost(rt, new(50, 50)));        // content's rect, outside the mask
        // The point lies in the deep box's rectangle too, but outside the inner mask that starts
        // at 150, so the hit falls through to content.
        Assert.Same(content, UiTree.RaycastTopmost(rt, new(120, 120)));
        Assert.Same(deep, UiTree.RaycastTopmost(rt, new(180, 180)));  // inside both masks
        Assert.Null(UiTree.RaycastTopmost(rt, new(230, 230)));      // inside the inner mask's rect but outside the outer mask

        // A disabled mask no longer clips, so content is hit in the part that was cut off before.
        mask.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        Assert.Same(content, UiTree.RaycastTopmost(rt, new(50, 50)));
    }

    [Fact]
    public void Drag_runs_begin_drag_end_after_the_threshold_and_suppresses_the_click()
    {
        using var ui = new UiFixture();
        var log = ui.Box("handle", 100, 100, 100, 100).SceneObject.AddComponent<EventLog>();
        ui.MoveTo(120, 120);
        ui.Press();
        ui.MoveTo(122, 120);   // under the threshold: no drag yet
        ui.MoveTo(140, 120);
        ui.MoveTo(400, 120);   // off the widget: the drag stays with it
        ui.MoveTo(400, 120);   // no movement: no drag event
        ui.Release();
        ui.MoveTo(500, 500);
        // The move to 140 is 20 from the press and yields both begin and the first drag in one
        // frame. At 400 the exit comes before the drag, and on release up comes before end, with
        // no click. The last move adds nothing because the drag is over.
        Assert.Equal(["enter", "down", "begin", "drag@140", "exit", "drag@400", "up", "end"], log.Log);
    }

    [Fact]
    public void Release_over_another_widget_is_no_click_and_up_goes_to_the_pressed_one()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", 0, 0, 100, 100).SceneObject.AddComponent<EventLog>();
        var b = ui.Box("b", 200, 0, 100, 100).SceneObject.AddComponent<EventLog>();
        // Keeps the 200 pixel move below from becoming a drag, which would suppress the click by
        // itself and add drag events to the log.
        ui.Events.DragThreshold = 1000;
        ui.MoveTo(50, 50);
        ui.Press();
        ui.MoveTo(250, 50);
        ui.Release();
        Assert.Equal(["enter", "down", "exit", "up"], a.Log);
        Assert.Equal(["enter"], b.Log);
    }

    [Fact]
    public void Pointer_over_UI_respects_the_layer_mask_and_sort_order_decides_between_canvases()
    {
        using var ui = new UiFixture();
        var onLayer5 = ui.Box("ui", 0, 0, 100, 100);
        onLayer5.SceneObject.Layer = 5;
        ui.MoveTo(50, 50);
        // The mask has one bit per layer, so layer 5 needs 1 << 5; the same hit does not count
        // under the bit for layer 8.
        Assert.True(EventSystem.IsPointerOverUI(1 << 5));
        Assert.False(EventSystem.IsPointerOverUI(1 << 8));

        var topCanvas = new SceneObject("Top").AddComponent<Canvas>();
        topCanvas.SortOrder = 10;
        var front = ui.Box("front", 0, 0, 100, 100, topCanvas.SceneObject);
        var back = ui.Box("back", 0, 0, 100, 100); // later in creation, lower canvas
        Assert.Same(front, UiTree.RaycastTopmost(ui.Host.Runtime, new(50, 50)));
        // Takes effect on the next raycast without a frame step in between.
        topCanvas.SortOrder = -1;
        Assert.Same(back, UiTree.RaycastTopmost(ui.Host.Runtime, new(50, 50)));
    }

    [Fact]
    public void A_disabled_event_system_delivers_nothing()
    {
        using var ui = new UiFixture();
        var log = ui.Box("a", 0, 0, 100, 100).SceneObject.AddComponent<EventLog>();
        // Switched off before the pointer first moves, so not even an enter event may appear.
        ui.Events.Enabled = false;
        ui.Click(50, 50);
        Assert.Empty(log.Log);
    }
}
