// The piece shop of the current room: its name, a bar of the pieces bought, and a card per piece on
// offer (those whose required pieces are bought). After a purchase the bar runs to the new count.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Sells the current room's pieces.</summary>
public sealed class PurchasePiecesPopup : PopupBase<IEventOnAreaButtonClick>, IEventOnAreaButtonClick
{
    public Slider? Slider;
    public TextLabel? ProgressLabel;
    /// <summary>The cards, in offer order.</summary>
    public PieceBuyItem[] Items = Array.Empty<PieceBuyItem>();
    /// <summary>Seconds the bar takes to run to a new count.</summary>
    public float ProgressAnimationDuration = 0.5f;
    public TextLabel? Title;
    /// <summary>Shown instead of the cards once every room is finished (optional).</summary>
    public SceneObject? AllDone;

    private int current;

    /// <summary>The bought count the bar shows.</summary>
    public int Current => current;

    /// <summary>The area button was pressed: the shop opens.</summary>
    public void OnAreaButtonClick()
    {
        ShowPopup();
        Display();
    }

    public void ShowPopup() => SetOpen(true);

    public void HidePopup() => SetOpen(false);

    /// <summary>Fills the shop from the current room: title, bar, count and the cards on offer.</summary>
    public void Display()
    {
        if (Services is not { } s) return;
        var (bought, total, name) = Logic.Room.GetRoomProgress(s.Config, s.State);
        if (ProgressLabel != null) ProgressLabel.Text = Count(bought, total);
        if (Slider != null) Slider.Value = total > 0 ? (float)bought / total : 0;
        current = bought;
        if (Title != null) Title.Text = s.State.CurrentRoom < s.Config.Rooms.Count ? MiniGameTexts.RoomName(s.Config.Rooms[s.State.CurrentRoom]) : name;
        var offer = Logic.Room.GetPiecesToPurchase(s.Config, s.State);
        var shown = Math.Min(offer.Count, Items.Length);
        for (var i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            item.SceneObject.SetActive(i < shown);
            if (i >= shown) continue;
            item.Show(offer[i]);
            if (item.SceneObject.GetComponent<RectNode>() is { } node)
                node.AnchoredPosition = node.AnchoredPosition with { X = (i - (shown - 1) / 2f) * CardSpacing };
        }
        AllDone?.SetActive(offer.Count == 0);
    }

    /// <summary>Runs the bar from the count it shows to the bought count, then shows the new count.</summary>
    public IEnumerator ProgressAnimation()
    {
        if (Services is not { } s) yield break;
        var (bought, total, _) = Logic.Room.GetRoomProgress(s.Config, s.State);
        if (total == 0) yield break;
        float from = (float)current / total, to = (float)bought / total, t = 0;
        while (t < ProgressAnimationDuration)
        {
            if (Slider != null) Slider.Value = from + t / ProgressAnimationDuration * (to - from);
            yield return null;
            t += SceneObject.Runtime.Time.DeltaTime;
        }
        if (Slider != null) Slider.Value = to;
        if (ProgressLabel != null) ProgressLabel.Text = Count(bought, total);
        current = bought;
    }

    private static string Count(int bought, int total) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", bought, total);

    private const float CardSpacing = 222;

    /// <summary>Builds the shop (hidden) over <paramref name="parent"/> with four cards.</summary>
    public static PurchasePiecesPopup Create(SceneObject parent)
    {
        var (shop, popup, dim) = ScreenKit.PopupFrame<PurchasePiecesPopup>(parent, "PurchasePiecesPopup");
        dim.SceneObject.AddComponent<Button>().OnClick.AddListener(shop.HidePopup);

        var panel = ScreenKit.Picture(popup, "Panel", "panel_popup", new Vector2(0, 20), new Vector2(960, 560), ScreenKit.Centre);
        panel.RaycastTarget = true;
        ScreenKit.Picture(panel.SceneObject, "Ribbon", "ribbon", new Vector2(0, -250), new Vector2(520, 110), ScreenKit.Centre);
        shop.Title = ScreenKit.Text(panel.SceneObject, "Title", "", new Vector2(0, -262), new Vector2(400, 56), 42, ScreenKit.Light,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        ScreenKit.SpriteButton(panel.SceneObject, "Close", "button_close", new Vector2(452, -250), new Vector2(77, 80), anchor: ScreenKit.Centre)
            .OnClick.AddListener(shop.HidePopup);

        shop.Slider = CreateSlider(panel.SceneObject, new Vector2(0, -170));
        // The count stands beside the bar, where the star travelling along it never covers it.
        shop.ProgressLabel = ScreenKit.Text(shop.Slider.SceneObject, "Count", "0/0", new Vector2(260 + 40 + 45, 0), new Vector2(90, 40), 30, ScreenKit.Ink,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);

        var cards = ScreenKit.Group(panel.SceneObject, "Cards", new Vector2(0, 60), new Vector2(900, 260), ScreenKit.Centre);
        shop.Items = Enumerable.Range(0, 4).Select(i => PieceBuyItem.Create(cards, "Card" + i, Vector2.Zero)).ToArray();
        var done = ScreenKit.Picture(panel.SceneObject, "AllDone", "badge_check", new Vector2(0, 60), new Vector2(160, 160), ScreenKit.Centre);
        done.SceneObject.SetActive(false);
        shop.AllDone = done.SceneObject;
        shop.Attach(popup);
        return shop;
    }

    // The bar of bought pieces: back plate, a fill that stretches with the value and a star at its end.
    private static Slider CreateSlider(SceneObject parent, Vector2 position)
    {
        var back = ScreenKit.Picture(parent, "Progress", "progress_back", position, new Vector2(520, 44), ScreenKit.Centre);
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        var fill = ScreenKit.Picture(back.SceneObject, "Fill", "progress_fill", Vector2.Zero, Vector2.Zero);
        fill.Rect.Stretch(4);
        var handle = ScreenKit.Picture(back.SceneObject, "Handle", "star", Vector2.Zero, new Vector2(54, 54));
        handle.Rect.AnchorMin = handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        return slider;
    }
}
