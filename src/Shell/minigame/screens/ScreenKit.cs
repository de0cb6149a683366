// How the mini-game's screens put their widgets together: pictures by their art name, labels in the
// screens' own inks, sprite buttons with a caption, and empty groups to hang parts on. Positions are
// canvas units of the 1280 x 720 reference screen, measured from the parent's anchor point.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Text;
using Color = Engine.Core.Color;

namespace MergeTwo;

/// <summary>Widget helpers shared by the mini-game's screens.</summary>
public static class ScreenKit
{
    /// <summary>Dark brown text on the cream panels.</summary>
    public static readonly Color Ink = new(0.36f, 0.22f, 0.12f);
    /// <summary>Light text on buttons and dark backgrounds.</summary>
    public static readonly Color Light = new(1f, 0.98f, 0.93f);
    /// <summary>Prices the player cannot pay yet.</summary>
    public static readonly Color Warning = new(0.86f, 0.2f, 0.16f);
    /// <summary>The centre of a parent, for <c>anchor</c> arguments.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>An empty group of <paramref name="size"/> at <paramref name="position"/> from the parent's <paramref name="anchor"/>.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2 anchor = default) =>
        UiBuild.Node(parent, name, position, size, anchor).SceneObject;

    /// <summary>A picture of the mini-game's art; without the sprite it draws nothing (not a white box).</summary>
    public static Image Picture(SceneObject parent, string name, string? sprite, Vector2 position, Vector2 size, Vector2 anchor = default)
    {
        var image = UiBuild.Image(parent, name, position, size, Color.White, MiniGameArt.Sprite(sprite), anchor);
        image.RaycastTarget = false;
        if (image.Sprite is null) image.Color = Color.Clear;
        return image;
    }

    /// <summary>A label with its alignment; labels never catch the pointer.</summary>
    public static TextLabel Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter, Vector2 anchor = default)
    {
        var label = UiBuild.Node(parent, name, position, size, anchor).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button drawn by a picture of the art, with an optional caption centred over it (the child "Text").</summary>
    public static Button SpriteButton(SceneObject parent, string name, string sprite, Vector2 position, Vector2 size,
        string? caption = null, float fontSize = 26, Vector2 anchor = default)
    {
        var image = UiBuild.Image(parent, name, position, size, Color.White, MiniGameArt.Sprite(sprite), anchor);
        var button = image.SceneObject.AddComponent<Button>();
        button.PressedColor = new Color(0.82f, 0.82f, 0.82f);
        button.OnClick.AddListener(() => MiniGameAudio.Play(MiniGameAudio.Click));
        if (caption != null)
        {
            var label = Text(image.SceneObject, "Text", caption, new Vector2(0, -3), Vector2.Zero, fontSize, Light);
            label.SceneObject.GetComponent<RectNode>()!.Stretch();
        }
        return button;
    }

    /// <summary>The gear button that opens the player's settings, in the top-right corner <paramref name="fromRight"/> units from the edge.</summary>
    public static Button SettingsButton(SceneObject canvas, float fromRight)
    {
        var button = SpriteButton(canvas, "Settings", "button_blue", new Vector2(-fromRight, 56), new Vector2(84, 88), "⚙", 46, new Vector2(1, 0));
        button.SceneObject.GetComponent<RectNode>()!.Pivot = Centre;
        button.OnClick.AddListener(static () => Shell.ShellServices.MiniGame.RequestSettings());
        return button;
    }

    /// <summary>Shows a picture of the art on an image, or nothing when the sprite is missing.</summary>
    public static void SetPicture(Image image, Engine.Assets.Sprite? sprite, Color? color = null)
    {
        image.SetSprite(sprite);
        image.Color = sprite is null ? Color.Clear : color ?? Color.White;
    }

    /// <summary>Sizes an image to its sprite's pixels times <paramref name="scale"/> (the natural size halved is 0.5).</summary>
    public static void SetScaledNativeSize(Image image, float scale)
    {
        var s = image.ActiveSprite;
        if (s is null) return;
        image.Rect.Size = new Vector2(s.Rect.Width, s.Rect.Height) * scale;
    }

    /// <summary>A full-size layer that catches the pointer, so nothing below it can be pressed.</summary>
    public static Image Shield(SceneObject parent, string name, Color color)
    {
        var image = UiBuild.Image(parent, name, Vector2.Zero, Vector2.Zero, color);
        image.Rect.Stretch();
        return image;
    }

    /// <summary>The dim colour behind every popup.</summary>
    public static readonly Color PopupDim = new(0.1f, 0.06f, 0.15f, 0.55f);

    /// <summary>
    /// The frame every popup shares: a stretched holder named <paramref name="name"/> carrying the
    /// behaviour <typeparamref name="T"/> (it stays active, so it hears the bus while the popup is
    /// hidden), and in it a stretched "Popup" with a "Dim" shield over the scene, which shows blurred
    /// through it.
    /// </summary>
    public static (T Behaviour, SceneObject Popup, Image Dim) PopupFrame<T>(SceneObject parent, string name, float dimAlpha = 0.55f) where T : Behaviour, new()
    {
        var holder = Group(parent, name, Vector2.Zero, Vector2.Zero);
        holder.GetComponent<RectNode>()!.Stretch();
        var behaviour = holder.AddComponent<T>();
        var popup = Group(holder, "Popup", Vector2.Zero, Vector2.Zero);
        popup.GetComponent<RectNode>()!.Stretch();
        var dim = Shield(popup, "Dim", PopupDim.WithAlpha(dimAlpha));
        popup.AddComponent<Shell.Rendering.PopupBackdrop>();
        return (behaviour, popup, dim);
    }

    /// <summary>The centre of a widget on the screen, in pixels; NaN when it is not on a drawn canvas.</summary>
    public static Vector2 ScreenCentre(SceneObject widget) => UiTree.ScreenRectOf(widget).Center;

    /// <summary>Moves a node anchored at its parent's top-left so that its pivot lands on a screen point.</summary>
    public static void MoveToScreenPoint(RectNode node, Vector2 screen)
    {
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y) || node.SceneObject.Parent is not { } parent) return;
        var canvas = node.SceneObject.GetComponentInParent<Canvas>();
        var parentRect = UiTree.ScreenRectOf(parent);
        var f = canvas?.ScaleFactorFor(canvas.ScreenArea.Size) ?? 0;
        if (!(f > 0) || !float.IsFinite(parentRect.X)) return;
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = (screen - parentRect.Min) / f;
    }
}
