// Building widget trees in code: a node placed at a pixel rectangle under a parent, an image, a
// text label, and a button with a centred caption. The gallery, the desktop SDK stand-in's login
// panel and any other screen made in code use these, so a widget is put together one way.
// Positions are canvas units from the parent's anchor point (top-left unless an anchor is given).
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI.Text;
using Color = Engine.Core.Color;

namespace Engine.UI;

/// <summary>Small helpers that add widgets under a parent scene object.</summary>
public static class UiBuild
{
    /// <summary>A child object with a layout node of <paramref name="size"/> at <paramref name="position"/> from the parent's <paramref name="anchor"/>.</summary>
    public static RectNode Node(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2 anchor = default)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o.AddComponent<RectNode>().Place(anchor, position, size);
    }

    /// <summary>An image (a plain colour without a sprite) at a rectangle under the parent.</summary>
    public static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, Vector2 anchor = default)
    {
        var image = Node(parent, name, position, size, anchor).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>A text label at a rectangle under the parent.</summary>
    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = Node(parent, name, position, size).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>A button: an image of <paramref name="color"/> with a white caption centred over it (the child "Text").</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Color color, float fontSize, Sprite? sprite = null)
    {
        var image = Image(parent, name, position, size, color, sprite);
        var button = image.SceneObject.AddComponent<Button>();
        var label = Label(image.SceneObject, "Text", caption, Vector2.Zero, Vector2.Zero, fontSize, Color.White);
        label.SceneObject.GetComponent<RectNode>()!.Stretch();
        label.Alignment = TextAlignment.MiddleCenter;
        return button;
    }
}
