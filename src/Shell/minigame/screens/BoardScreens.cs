// The screens around the board, put together on the board scene's canvas: the star and energy
// counters along the top, the order panel on the right of the board, the first-run hints below it, a
// toast for short messages over the board and the information popup over everything. The board scene calls this once with a way to find its cell views.
using System.Numerics;
using Engine.Core;

namespace MergeTwo;

/// <summary>The board scene's screens.</summary>
public sealed class BoardScreens
{
    public required TopPanel TopPanel { get; init; }
    public required OrdersViewController Orders { get; init; }
    public required InfoPopup InfoPopup { get; init; }
    public required FirstRunHints Hints { get; init; }
    public required Engine.UI.Button Settings { get; init; }
    public required Toast Toast { get; init; }

    /// <summary>Builds the screens under <paramref name="canvas"/> for a 1280 x 720 layout with the board on the left.</summary>
    public static BoardScreens Build(SceneObject canvas, Func<Pos, SceneObject?>? cellViewOf) => new()
    {
        TopPanel = TopPanel.Create(canvas, new Vector2(40, 18)),
        Orders = OrdersViewController.Create(canvas, new Vector2(808, 104), cellViewOf),
        // Below the orders, beside the board: the first-run hints (built before the popup, which covers them).
        Hints = FirstRunHints.Create(canvas, new Vector2(820, 560)),
        Settings = ScreenKit.SettingsButton(canvas, 252),
        // Over the top of the board, under the reward bubble it speaks of.
        Toast = Toast.Create(canvas, new Vector2(400, 150), new Vector2(560, 76)),
        InfoPopup = InfoPopup.Create(canvas),
    };
}
