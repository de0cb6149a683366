// One order as the panel beside the board shows it: a picture per line with "have/need" under it and
// an information button, the stars it pays, and on the ready look a claim button that delivers it.
// Lines beyond the order's own are hidden and the shown ones are centred in the panel.
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows one order; the ready look delivers it when its claim button is pressed.</summary>
public sealed class OrderView : Behaviour
{
    /// <summary>The widgets of one line of an order.</summary>
    public sealed class IconView
    {
        public Image? IconImage;
        public TextLabel? Label;
        public Button? InfoButton;
    }

    /// <summary>Space between the centres of two lines, in canvas units.</summary>
    public const float LineSpacing = 92;

    /// <summary>Line views, one per possible line of an order.</summary>
    public IconView[] IconViews = Array.Empty<IconView>();
    /// <summary>Delivers the order; only the ready look has one.</summary>
    public Button? ClaimButton;
    /// <summary>Shows the stars the order pays.</summary>
    public TextLabel? RewardLabel;
    /// <summary>Where the lines are centred, in the panel's units from its left edge.</summary>
    public float LinesCentreX = 140;

    private ScreenServices? services;

    /// <summary>The order shown, or null.</summary>
    public Order? Order { get; private set; }

    /// <summary>The shown order's ID, or -1 when none.</summary>
    public int OrderID => Order?.ID ?? -1;

    protected override void Start()
    {
        services = ScreenServices.Take(this);
        ClaimButton?.OnClick.AddListener(Claim);
    }

    /// <summary>Fills the view from <paramref name="order"/> and the board.</summary>
    public void Show(Order order)
    {
        services ??= ScreenServices.Take(this);
        if (services is not { } s) return;
        Order = order;
        var lines = order.IconsToCollect;
        var shown = Math.Min(lines.Count, IconViews.Length);
        for (var i = 0; i < IconViews.Length; i++)
        {
            var view = IconViews[i];
            var visible = i < shown;
            SetActive(view, visible);
            if (!visible) continue;
            var line = lines[i];
            var have = Logic.CalculateAmount(line.Icon, s.State);
            if (view.Label != null)
            {
                // More than asked for still reads as the need met ("1/1", not "3/1").
                view.Label.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(have, line.Amount), line.Amount);
                view.Label.Color = have >= line.Amount ? ReadyInk : ScreenKit.Ink;
            }
            if (view.IconImage != null)
            {
                ScreenKit.SetPicture(view.IconImage, MiniGameArt.Sprite(s.Config, line.Icon.IconType, line.Icon.Value));
                ScreenKit.SetScaledNativeSize(view.IconImage, 0.5f);
            }
            if (view.InfoButton != null)
            {
                view.InfoButton.OnClick.RemoveAllListeners();
                var kind = line.Icon.IconType;
                view.InfoButton.OnClick.AddListener(() => s.Bus.Emmit<IEventIShowInfoPopup>(e => e.Show(kind)));
            }
            Centre(view, i, shown);
        }
        if (RewardLabel != null) RewardLabel.Text = order.OrderReward.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Delivers the shown order when the board holds it: the rules take its items and pay it, then the bus hears of it.</summary>
    public void Claim()
    {
        if (services is not { } s || Order is not { } order) return;
        if (s.State.ClaimedOrders.Contains(order.ID) || !Logic.IsOrderReady(order, s.State)) return;
        Logic.ClaimOrder(order, s.State);
        s.Bus.Emmit<IEventOrderClaimed>(e => e.OrderClaimed(order.ID));
    }

    /// <summary>The ink of a line whose need is met.</summary>
    public static readonly Engine.Core.Color ReadyInk = new(0.16f, 0.55f, 0.2f);

    // The line's group (the parent of its widgets) is shown or hidden as a whole.
    private static void SetActive(IconView view, bool active)
    {
        var group = view.IconImage?.SceneObject.Parent;
        if (group != null) group.SetActive(active);
    }

    private void Centre(IconView view, int index, int count)
    {
        var group = view.IconImage?.SceneObject.Parent?.GetComponent<RectNode>();
        if (group is null) return;
        group.AnchoredPosition = group.AnchoredPosition with { X = LinesCentreX + (index - (count - 1) / 2f) * LineSpacing };
    }

    /// <summary>
    /// Builds an order view under <paramref name="parent"/>: the panel (the ready look when <paramref name="ready"/>), three line
    /// views and the reward; the ready look has a claim button showing the reward, the other a star with the reward.
    /// </summary>
    public static OrderView Create(SceneObject parent, string name, bool ready)
    {
        var panel = ScreenKit.Picture(parent, name, ready ? "panel_order_done" : "panel_order", Vector2.Zero, Vector2.Zero);
        panel.Rect.Stretch();
        panel.RaycastTarget = true; // the panel is solid: presses on it do not reach the board below
        var root = panel.SceneObject;
        var view = root.AddComponent<OrderView>();
        var lines = new List<IconView>();
        for (var i = 0; i < 3; i++)
        {
            var group = UiBuild.Node(root, "Line" + i, new Vector2(140, 0), new Vector2(88, 130), new Vector2(0, 0.5f));
            group.Pivot = new Vector2(0.5f, 0.5f);
            group.AnchoredPosition = new Vector2(140, 22);
            var back = ScreenKit.Picture(group.SceneObject, "Back", "cell_light", new Vector2(0, -18), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
            back.Color = back.Color.WithAlpha(0.75f);
            var icon = ScreenKit.Picture(group.SceneObject, "Icon", null, new Vector2(0, -18), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
            var label = ScreenKit.Text(group.SceneObject, "Count", "0/0", new Vector2(0, 44), new Vector2(88, 30), 24, ScreenKit.Ink,
                Engine.UI.Text.TextAlignment.MiddleCenter, new Vector2(0.5f, 0.5f));
            var info = ScreenKit.SpriteButton(group.SceneObject, "Info", "button_info", new Vector2(30, -50), new Vector2(30, 31), anchor: new Vector2(0.5f, 0.5f));
            lines.Add(new IconView { IconImage = icon, Label = label, InfoButton = info });
        }
        view.IconViews = lines.ToArray();
        view.LinesCentreX = ready ? 140 : 222;
        // The reward sits in the header band: a star and the number of stars the order pays.
        var header = ScreenKit.Group(root, "Header", new Vector2(0, 9), new Vector2(430, 44), new Vector2(0.5f, 0));
        ScreenKit.Picture(header, "Star", "star", new Vector2(-26, 0), new Vector2(40, 40), ScreenKit.Centre);
        view.RewardLabel = ScreenKit.Text(header, "Reward", "0", new Vector2(22, -2), new Vector2(60, 40), 32, ScreenKit.Light,
            Engine.UI.Text.TextAlignment.MiddleLeft, ScreenKit.Centre);
        if (ready)
        {
            var claim = ScreenKit.SpriteButton(root, "Claim", "button_green", new Vector2(-24, 26), new Vector2(150, 64), anchor: new Vector2(1, 0.5f));
            ScreenKit.Picture(claim.SceneObject, "Check", "badge_check", new Vector2(0, -3), new Vector2(48, 48), ScreenKit.Centre);
            view.ClaimButton = claim;
        }
        return view;
    }
}
