// The information popup of an item kind: its whole chain of levels, left to right with arrows
// between them, and the spawner it comes from. Opened by an order line's information button; closed
// by its close button or a press beside the panel.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows the levels of an item kind and where it is found.</summary>
public sealed class InfoPopup : PopupBase<IEventIShowInfoPopup>, IEventIShowInfoPopup
{
    /// <summary>One level of the chain: its back plate, the arrow to the next level, its picture.</summary>
    public sealed class Item
    {
        public SceneObject? Body;
        public SceneObject? Arrow;
        public Image? Icon;
    }

    /// <summary>The level views, in level order.</summary>
    public Item[] Items = Array.Empty<Item>();
    /// <summary>Shows the spawner the kind comes from.</summary>
    public Image? SourceImage;

    /// <summary>The kind shown last.</summary>
    public IconType Shown { get; private set; }

    /// <summary>Shows the chain of <paramref name="iconType"/> and its source.</summary>
    public void Show(IconType iconType)
    {
        if (Services is not { } s) return;
        Shown = iconType;
        SetOpen(true);
        var levels = s.Config.GetTypeConfig(iconType)?.Sprites.Count ?? 0;
        var shown = Math.Min(levels, Items.Length);
        for (var i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            var visible = i < shown;
            item.Body?.SetActive(visible);
            // The last level shown has nothing to point at.
            item.Arrow?.SetActive(visible && i < shown - 1);
            if (!visible || item.Icon is null) continue;
            ScreenKit.SetPicture(item.Icon, MiniGameArt.Sprite(s.Config, iconType, i));
            ScreenKit.SetScaledNativeSize(item.Icon, 0.5f);
        }
        Centre(shown);
        if (SourceImage != null)
        {
            var source = s.Config.GetTypeConfig(iconType)?.CanBeFoundIn ?? IconType.None;
            var found = source != IconType.None && s.Config.GetTypeConfig(source) is not null;
            SourceImage.SceneObject.Parent?.SetActive(found);
            ScreenKit.SetPicture(SourceImage, found ? MiniGameArt.Sprite(s.Config, source, 0) : null);
        }
    }

    /// <summary>Hides the popup.</summary>
    public void Hide() => SetOpen(false);

    // The shown levels sit centred on the panel.
    private void Centre(int count)
    {
        for (var i = 0; i < Items.Length; i++)
        {
            var node = Items[i].Body?.GetComponent<RectNode>();
            if (node != null) node.AnchoredPosition = node.AnchoredPosition with { X = (i - (count - 1) / 2f) * ItemSpacing };
        }
    }

    private const float ItemSpacing = 118;

    /// <summary>Builds the popup (hidden) over the whole of <paramref name="parent"/>, with room for five levels.</summary>
    public static InfoPopup Create(SceneObject parent)
    {
        var (info, popup, dim) = ScreenKit.PopupFrame<InfoPopup>(parent, "InfoPopup");
        dim.SceneObject.AddComponent<Button>().OnClick.AddListener(info.Hide);

        var panel = ScreenKit.Picture(popup, "Panel", "panel_popup", new Vector2(0, 10), new Vector2(700, 440), ScreenKit.Centre);
        panel.RaycastTarget = true;
        ScreenKit.Picture(panel.SceneObject, "Ribbon", "ribbon", new Vector2(0, -196), new Vector2(420, 89), ScreenKit.Centre);
        ScreenKit.Picture(panel.SceneObject, "RibbonStar", "star_big", new Vector2(0, -204), new Vector2(64, 64), ScreenKit.Centre);
        var close = ScreenKit.SpriteButton(panel.SceneObject, "Close", "button_close", new Vector2(330, -200), new Vector2(77, 80), anchor: ScreenKit.Centre);
        close.OnClick.AddListener(info.Hide);

        var chain = ScreenKit.Group(panel.SceneObject, "Chain", new Vector2(0, -50), new Vector2(640, 120), ScreenKit.Centre);
        var items = new List<Item>();
        for (var i = 0; i < 5; i++)
        {
            var body = ScreenKit.Picture(chain, "Level" + i, i % 2 == 0 ? "cell_light" : "cell_dark", Vector2.Zero, new Vector2(92, 92), ScreenKit.Centre);
            var icon = ScreenKit.Picture(body.SceneObject, "Icon", null, Vector2.Zero, new Vector2(64, 64), ScreenKit.Centre);
            ScreenKit.Text(body.SceneObject, "Level", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0, 62), new Vector2(60, 28), 22, ScreenKit.Ink, Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
            var arrow = ScreenKit.Picture(body.SceneObject, "Arrow", "arrow", new Vector2(59, 0), new Vector2(30, 30), ScreenKit.Centre);
            items.Add(new Item { Body = body.SceneObject, Arrow = arrow.SceneObject, Icon = icon });
        }
        info.Items = items.ToArray();

        var source = ScreenKit.Picture(panel.SceneObject, "Source", "spawner_glow", new Vector2(0, 120), new Vector2(150, 150), ScreenKit.Centre);
        info.SourceImage = ScreenKit.Picture(source.SceneObject, "SourceIcon", null, Vector2.Zero, new Vector2(96, 96), ScreenKit.Centre);
        info.Attach(popup);
        return info;
    }
}
