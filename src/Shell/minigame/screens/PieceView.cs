// A bought piece in its room. It shows from the start when the piece is bought; a new purchase
// makes it grow in from nothing while fading in, and then records that its appearance was played.
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>The picture of one room piece.</summary>
public sealed class PieceView : Behaviour
{
    /// <summary>The piece's picture.</summary>
    public Image? Picture;
    /// <summary>The piece shown.</summary>
    public int ID;
    /// <summary>Seconds the appearance takes.</summary>
    public float AppearDuration = 1f;

    private ScreenServices? services;

    protected override void Start()
    {
        services = ScreenServices.Take(this);
        Picture?.SceneObject.SetActive(services is { } s && Logic.Room.IsPiecePurchased(ID, s.State));
    }

    /// <summary>Makes the picture appear, growing and fading in, then records the piece as animated.</summary>
    public IEnumerator ShowAnimations()
    {
        services ??= ScreenServices.Take(this);
        if (Picture is null) yield break;
        Picture.SceneObject.SetActive(true);
        var colour = Picture.Color;
        float t = 0;
        while (t < AppearDuration)
        {
            var k = t / AppearDuration;
            Picture.Rect.Scale = new Vector2(k, k);
            Picture.Color = colour.WithAlpha(k);
            yield return null;
            t += SceneObject.Runtime.Time.DeltaTime;
        }
        Picture.Rect.Scale = Vector2.One;
        Picture.Color = colour.WithAlpha(1);
        if (services is { } s) Logic.Room.AnimatePiece(ID, s.State);
    }

    /// <summary>Builds the view of piece <paramref name="id"/> at a spot of its room (pixels from the room's top-left).</summary>
    public static PieceView Create(SceneObject room, int id, string? sprite, Vector2 topLeft, Vector2 size)
    {
        var node = UiBuild.Node(room, "Piece" + id, topLeft + size / 2, size);
        node.Pivot = new Vector2(0.5f, 0.5f);
        var view = node.SceneObject.AddComponent<PieceView>();
        view.ID = id;
        var picture = ScreenKit.Picture(node.SceneObject, "Picture", sprite, Vector2.Zero, Vector2.Zero);
        picture.Rect.Stretch();
        view.Picture = picture;
        return view;
    }
}
