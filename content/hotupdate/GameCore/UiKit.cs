// The widget kit of the demo's Lua code. Lua reaches .NET only through what the binding publishes,
// and it builds no .NET values itself (vectors, colours), so every widget is made and moved here
// from plain numbers: positions and sizes in canvas units from the parent's top-left corner,
// colours as 0xRRGGBB with a separate alpha.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Engine.UI.Text;
using Color = Engine.Core.Color;

namespace GameCore;

/// <summary>Makes and changes the widgets of the Lua screens.</summary>
public static class UiKit
{
    /// <summary>
    /// A screen: an empty panel of the reference size (1280 x 720) in the middle of its parent, so its widgets keep
    /// their places against each other in a window of any shape; backdrops on it still cover the whole window.
    /// </summary>
    public static SceneObject Screen(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var node = o.AddComponent<RectNode>();
        node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CanvasScaling.ReferenceResolution);
        return o;
    }

    /// <summary>Takes a screen (or any widget's object) away with everything below it, at the end of the frame.</summary>
    public static void Remove(SceneObject screen) => SceneObject.Destroy(screen);

    /// <summary>An image of a colour (and a sprite, when given) at a rectangle.</summary>
    public static Image Image(SceneObject parent, string name, float x, float y, float w, float h, int rgb, float alpha, Sprite? sprite)
    {
        var image = UiBuild.Image(parent, name, new Vector2(x, y), new Vector2(w, h), ColorOf(rgb, alpha), sprite);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An image that covers its whole parent.</summary>
    public static Image Backdrop(SceneObject parent, string name, int rgb, float alpha, Sprite? sprite)
    {
        var image = Image(parent, name, 0, 0, 0, 0, rgb, alpha, sprite);
        image.Rect.Stretch();
        // On a screen of the reference size it grows to the window's edges.
        image.SceneObject.AddComponent<CoversCanvas>();
        return image;
    }

    /// <summary>A text label; <paramref name="align"/> is "left", "center" or "right".</summary>
    public static TextLabel Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, int rgb, string align)
    {
        var label = UiBuild.Label(parent, name, text, new Vector2(x, y), new Vector2(w, h), size, ColorOf(rgb, 1));
        label.Alignment = align switch
        {
            "left" => TextAlignment.MiddleLeft,
            "right" => TextAlignment.MiddleRight,
            _ => TextAlignment.MiddleCenter,
        };
        label.Wrap = true;
        return label;
    }

    /// <summary>A button with a caption (its child "Text"); <paramref name="onClick"/> runs on every click.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float w, float h, Sprite? sprite, int rgb, Action onClick)
    {
        var button = UiBuild.Button(parent, name, caption, new Vector2(x, y), new Vector2(w, h), ColorOf(rgb, 1), 24, sprite);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A bar that fills from the left, empty at first; <see cref="Fill"/> sets how full it is.</summary>
    public static Image Bar(SceneObject parent, string name, float x, float y, float w, float h, int rgb)
    {
        var bar = Image(parent, name, x, y, w, h, rgb, 1, null);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        return bar;
    }

    /// <summary>Sets how full a bar is, from 0 to 1.</summary>
    public static void Fill(Image bar, float amount) => bar.FillAmount = amount;

    /// <summary>The caption label of a button made here.</summary>
    public static TextLabel? Caption(Button button) => button.SceneObject.FindChild("Text")?.GetComponent<TextLabel>();

    /// <summary>The image a button is drawn with.</summary>
    public static Image? ImageOf(Component widget) => widget.SceneObject.GetComponent<Image>();

    /// <summary>Puts a widget's pivot at its centre without moving it, so it scales about its middle.</summary>
    public static void CenterPivot(Component widget)
    {
        var rect = RectOf(widget);
        var centre = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition += (centre - rect.Pivot) * rect.Size;
        rect.Pivot = centre;
    }

    /// <summary>Moves a widget's rectangle (canvas units from the parent's anchor).</summary>
    public static void Move(Component widget, float x, float y) => RectOf(widget).AnchoredPosition = new Vector2(x, y);

    /// <summary>Scales a widget around its pivot.</summary>
    public static void Scale(Component widget, float scale) => RectOf(widget).Scale = new Vector2(scale, scale);

    /// <summary>Sets the opacity of an image or a label.</summary>
    public static void Alpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(Math.Clamp(alpha, 0, 1));

    /// <summary>Sets the colour of an image or a label.</summary>
    public static void Tint(Graphic graphic, int rgb) => graphic.Color = ColorOf(rgb, graphic.Color.A);

    private static RectNode RectOf(Component widget) => widget.SceneObject.GetComponent<RectNode>() ?? widget.SceneObject.AddComponent<RectNode>();

    private static Color ColorOf(int rgb, float alpha) =>
        Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)Math.Round(Math.Clamp(alpha, 0, 1) * 255));
}
