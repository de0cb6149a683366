// One card of the piece shop: the piece's picture, its text and its price on the buy button. A
// press buys the piece when the stars suffice; the star marker is where the paid star flies to.
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>A piece on offer in the shop.</summary>
public sealed class PieceBuyItem : Behaviour
{
    public Image? IconImage;
    public TextLabel? PriceLabel;
    public TextLabel? TextLabel;
    /// <summary>Where the paid star flies to.</summary>
    public Transform? StarMarker;
    public Button? BuyButton;

    private ScreenServices? services;

    /// <summary>The piece on offer.</summary>
    public int ID { get; private set; } = -1;

    protected override void Start()
    {
        services ??= ScreenServices.Take(this);
        BuyButton?.OnClick.AddListener(Purchase);
    }

    /// <summary>Shows <paramref name="piece"/> on the card.</summary>
    public void Show(Piece piece)
    {
        services ??= ScreenServices.Take(this);
        ID = piece.ID;
        if (IconImage != null) ScreenKit.SetPicture(IconImage, services is { } c ? MiniGameArt.Sprite(c.Config, piece.Icon) : MiniGameArt.Sprite(piece.Icon));
        if (TextLabel != null) TextLabel.Text = MiniGameTexts.PieceText(piece);
        if (PriceLabel != null)
        {
            PriceLabel.Text = piece.Price.ToString(CultureInfo.InvariantCulture);
            var affordable = services is { } s && s.State.Stars >= piece.Price;
            PriceLabel.Color = affordable ? ScreenKit.Light : new Engine.Core.Color(1f, 0.78f, 0.74f);
        }
    }

    /// <summary>Buys the piece when the stars suffice and announces it; otherwise does nothing.</summary>
    public void Purchase()
    {
        if (services is not { } s || ID < 0) return;
        if (!Logic.Room.IsCanPurchasePiece(ID, s.State, s.Config.Rooms))
        {
            Refuse();
            return;
        }
        Logic.Room.BuyPiece(ID, s.State, s.Config.Rooms);
        var id = ID;
        var marker = StarMarker ?? Transform;
        s.Bus.Emmit<IEventPiecePurchased>(e => e.PiecePurchased(id, marker));
    }

    /// <summary>Whether the card is shaking off a press it cannot pay for.</summary>
    public bool IsRefusing => refusal is { IsDone: false };

    private Routine? refusal;

    // Too few stars: the card shakes its head with a low thud and the price flashes in the warning colour.
    private void Refuse()
    {
        MiniGameAudio.Play(MiniGameAudio.Refused);
        if (IsRefusing || BuyButton?.SceneObject.GetComponent<RectNode>() is not { } node) return;
        refusal = StartRoutine(Shake(node));
    }

    private System.Collections.IEnumerator Shake(RectNode node)
    {
        var rest = node.AnchoredPosition;
        var ink = PriceLabel?.Color;
        if (PriceLabel != null) PriceLabel.Color = ScreenKit.Warning;
        for (float t = 0; t < RefuseSeconds; t += SceneObject.Runtime.Time.DeltaTime)
        {
            node.AnchoredPosition = rest + new Vector2(10 * MathF.Sin(t * 50) * (1 - t / RefuseSeconds), 0);
            yield return null;
        }
        node.AnchoredPosition = rest;
        if (PriceLabel != null && ink is { } c) PriceLabel.Color = c;
    }

    /// <summary>How long the refusal shake lasts.</summary>
    public const float RefuseSeconds = 0.4f;

    /// <summary>Builds a card under <paramref name="parent"/>.</summary>
    public static PieceBuyItem Create(SceneObject parent, string name, Vector2 position)
    {
        var card = ScreenKit.Picture(parent, name, "shop_card", position, new Vector2(208, 256), ScreenKit.Centre);
        card.RaycastTarget = true;
        var item = card.SceneObject.AddComponent<PieceBuyItem>();
        item.IconImage = ScreenKit.Picture(card.SceneObject, "Picture", null, new Vector2(0, -48), new Vector2(128, 128), ScreenKit.Centre);
        item.TextLabel = ScreenKit.Text(card.SceneObject, "Text", "", new Vector2(0, 52), new Vector2(180, 56), 18, ScreenKit.Ink,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        var buy = ScreenKit.SpriteButton(card.SceneObject, "Buy", "button_green", new Vector2(0, 118), new Vector2(150, 56), anchor: ScreenKit.Centre);
        var star = ScreenKit.Picture(buy.SceneObject, "Star", "star", new Vector2(-30, -3), new Vector2(40, 40), ScreenKit.Centre);
        item.PriceLabel = ScreenKit.Text(buy.SceneObject, "Price", "0", new Vector2(22, -4), new Vector2(70, 44), 30, ScreenKit.Light,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        item.StarMarker = star.Transform;
        item.BuyButton = buy;
        return item;
    }
}
