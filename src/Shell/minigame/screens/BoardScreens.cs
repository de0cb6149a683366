// The screens around the board, put together on the board scene's canvas: the star and energy
// counters along the top, the order panel on the right of the board, the first-run hints below it, a
// toast for short messages over the board and the information popup over everything.
// The board's camera keeps the middle of the reference screen in the middle of the window, so a window
// of another shape leaves room on every side of the board alike: the widgets beside the board stand in
// an area of the reference size centred the same way ("BoardArea"), and the counters run along the top
// edge, moving sideways with the board. The corner buttons stay in the window's corners.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>The board scene's screens.</summary>
public sealed class BoardScreens
{
    /// <summary>The name of the centred area of the reference size that holds the widgets beside the board.</summary>
    public const string AreaName = "BoardArea";

    public required TopPanel TopPanel { get; init; }
    public required OrdersViewController Orders { get; init; }
    public required InfoPopup InfoPopup { get; init; }
    public required FirstRunHints Hints { get; init; }
    public required Engine.UI.Button Settings { get; init; }
    public required Toast Toast { get; init; }

    /// <summary>Builds the screens under <paramref name="canvas"/> for a 1280 x 720 layout with the board on the left.</summary>
    public static BoardScreens Build(SceneObject canvas, Func<Pos, SceneObject?>? cellViewOf)
    {
        var reference = GameSceneViewController.ReferenceScreen;
        var area = ScreenKit.Group(canvas, AreaName, Vector2.Zero, reference, ScreenKit.Centre);
        // The scene's spawner timers and removal panel belong with the board too: the timers' layer covers the
        // area, so a timer stays over its spawner, and the panel keeps its corner of the reference screen.
        foreach (var child in canvas.Children.ToArray())
            if (child.Name is "RechargeTimers" or "RemovePanel") child.SetParent(area);
        var top = TopPanel.Create(canvas, new Vector2(40 - reference.X / 2, 18));
        var topRect = top.SceneObject.GetComponent<RectNode>()!;
        topRect.AnchorMin = topRect.AnchorMax = new Vector2(0.5f, 0);
        return new BoardScreens
        {
            TopPanel = top,
            Orders = OrdersViewController.Create(area, new Vector2(808, 104), cellViewOf),
            // Below the orders, beside the board: the first-run hints (built before the popup, which covers them).
            Hints = FirstRunHints.Create(area, new Vector2(820, 560)),
            // Over the top of the board, under the reward bubble it speaks of.
            Toast = Toast.Create(area, new Vector2(400, 150), new Vector2(560, 76)),
            Settings = ScreenKit.SettingsButton(canvas, 252),
            InfoPopup = InfoPopup.Create(canvas),
        };
    }
}
