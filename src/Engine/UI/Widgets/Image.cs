// An image widget: a sprite (or a plain colour when it has none) stretched over its rectangle,
// optionally filled only in part. A sprite that was asked for but cannot be drawn (not in its
// atlas, texture unloaded) draws nothing and is logged once per image.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a sprite or a plain colour over its rectangle, whole or partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private bool missing;
    private string? missingName;
    private bool missingLogged;

    /// <summary>The sprite drawn; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite;

    /// <summary>A sprite shown instead of <see cref="Sprite"/> (sprite swap of buttons); null for none.</summary>
    public Sprite? OverrideSprite { get; set; }

    public FillMethod FillMethod = FillMethod.None;

    /// <summary>Fills from the right (horizontal), bottom (vertical) or counter-clockwise (radial).</summary>
    public bool FillReversed;

    /// <summary>How much is filled, clamped to 0..1 (NaN counts as 0).</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = FillGeometry.Clamp(value); }

    /// <summary>The sprite actually drawn now.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>Whether the image stands for a sprite that could not be found.</summary>
    public bool IsMissing => missing;

    /// <summary>Sets the sprite of that name from an atlas; an unknown name leaves the image drawing nothing.</summary>
    public void SetSprite(SpriteAtlas? atlas, string name)
    {
        var s = atlas?.GetSprite(name);
        Sprite = s;
        missing = s == null;
        missingName = s == null ? $"{atlas?.Name ?? "(no atlas)"}/{name}" : null;
        missingLogged = false;
    }

    /// <summary>Sets a sprite directly; null gives a plain rectangle.</summary>
    public void SetSprite(Sprite? sprite)
    {
        Sprite = sprite;
        missing = false;
        missingName = null;
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var node = Rect;
        node.AnchorMax = node.AnchorMin;
        node.Size = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    public override void Populate(DrawList list, Rect screenRect, UiMapping mapping)
    {
        var sprite = ActiveSprite;
        if (missing || sprite is { Texture.IsUnloaded: true })
        {
            if (!missingLogged)
            {
                missingLogged = true;
                EngineLog.Warning($"image '{SceneObject.Name}': sprite '{missingName ?? sprite?.Name}' is missing; it draws nothing");
            }
            return;
        }
        var tex = sprite?.Texture;
        var src = sprite?.Rect ?? new Rect(0, 0, 1, 1);
        var color = DrawColor;
        switch (FillMethod)
        {
            case FillMethod.None:
                list.AddQuad(screenRect, color, tex, src, this);
                break;
            case FillMethod.Horizontal or FillMethod.Vertical:
                {
                    var dst = FillGeometry.Strip(screenRect, FillMethod, FillAmount, FillReversed);
                    // The same fraction of the sprite region, on the same side.
                    var unit = FillGeometry.Strip(new Rect(0, 0, 1, 1), FillMethod, FillAmount, FillReversed);
                    var part = new Rect(src.X + unit.X * src.Width, src.Y + unit.Y * src.Height, unit.Width * src.Width, unit.Height * src.Height);
                    list.AddQuad(dst, color, tex, part, this);
                    break;
                }
            case FillMethod.Radial360:
                {
                    var fan = FillGeometry.RadialFan(screenRect, FillAmount, FillReversed);
                    var points = new List<(Vector2, Vector2)>(fan.Count);
                    foreach (var p in fan)
                    {
                        var uv = (p - screenRect.Min) / screenRect.Size;
                        points.Add((p, new Vector2(src.X + uv.X * src.Width, src.Y + uv.Y * src.Height)));
                    }
                    list.AddFan(points, screenRect, color, tex, this);
                    break;
                }
        }
    }
}
