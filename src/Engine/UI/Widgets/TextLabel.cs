// A text label: a string drawn with a TrueType font (the shipped CJK font by default) at a size,
// colour and alignment, wrapped to its rectangle or not, with a line spacing factor. Layout is
// cached and redone only when something that affects it changes, or when forced (string pools
// rewrite strings in place, which no setter can notice). Every label has a text id, unique for
// the process, under which the binding layer's string pools find it.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>Draws a string with a TrueType font inside its rectangle.</summary>
public sealed class TextLabel : Graphic
{
    private static int nextTextId;
    private static readonly Dictionary<int, TextLabel> liveLabels = new();

    private string text = "";
    private FontAsset? font;
    private float fontSize = 24;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private bool wrap = true;
    private bool balanceLines;
    private float lineSpacing = 1f;

    [NonSerialized] private TextLayoutResult? cached;
    [NonSerialized] private Vector2 cachedBox;
    [NonSerialized] private bool missingFontLogged;

    public TextLabel() { RaycastTarget = false; }

    /// <summary>The process-unique id of this label (0 before it is created).</summary>
    public int TextId { get; private set; }

    /// <summary>How many times the layout was recomputed (a measure of needless work).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The string; setting an equal string changes nothing, null counts as empty.</summary>
    public string Text
    {
        get => text;
        set { value ??= ""; if (value == text) return; text = value; cached = null; }
    }

    /// <summary>The font; null uses the default font.</summary>
    public FontAsset? Font { get => font; set { font = value; cached = null; } }

    /// <summary>Text size in canvas units (the height of a line); NaN or negative sizes draw nothing.</summary>
    public float FontSize { get => fontSize; set { fontSize = value; cached = null; } }

    public TextAlignment Alignment { get => alignment; set { alignment = value; cached = null; } }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool Wrap { get => wrap; set { wrap = value; cached = null; } }

    /// <summary>Whether wrapped lines are evened out (as many lines, as narrow as they go), so none is left nearly empty.</summary>
    public bool BalanceLines { get => balanceLines; set { balanceLines = value; cached = null; } }

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; cached = null; } }

    /// <summary>The live label with this text id, or null.</summary>
    public static TextLabel? FindById(int textId) => liveLabels.GetValueOrDefault(textId);

    /// <summary>Redoes the layout at the next draw even if nothing seems to have changed.</summary>
    public void ForceRefresh() => cached = null;

    protected internal override void OnCreate()
    {
        TextId = Interlocked.Increment(ref nextTextId);
        liveLabels[TextId] = this;
        cached = null;
    }

    protected internal override void OnDestroy() => liveLabels.Remove(TextId);

    /// <summary>The layout for a box of this size in canvas units; empty without a usable font.</summary>
    public TextLayoutResult GetLayout(Vector2 box)
    {
        if (cached != null && cachedBox == box) return cached;
        var atlas = Atlas;
        cachedBox = box;
        cached = atlas == null ? TextLayoutResult.Empty : TextLayout.Layout(text, atlas, fontSize, box, alignment, wrap, lineSpacing, balanceLines);
        LayoutCount++;
        return cached;
    }

    /// <summary>The size the text takes without wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var atlas = Atlas;
            return atlas == null ? Vector2.Zero
                : TextLayout.Layout(text, atlas, fontSize, new Vector2(float.PositiveInfinity, 0), TextAlignment.UpperLeft, false, lineSpacing).Size;
        }
    }

    private GlyphAtlas? Atlas
    {
        get
        {
            var f = font ?? FontLibrary.Default;
            if (f == null)
            {
                if (!missingFontLogged) { missingFontLogged = true; EngineLog.Warning($"text '{SceneObject.Name}': no font; it draws nothing"); }
                return null;
            }
            return FontLibrary.AtlasFor(f, fontSize);
        }
    }

    public override void Populate(DrawList list, Rect screenRect, UiMapping mapping)
    {
        if (text.Length == 0 || !(fontSize > 0)) return;
        var scale = Vector2.Abs(mapping.Scale);
        if (!(scale.X > 0 && scale.Y > 0)) return;
        var layout = GetLayout(screenRect.Size / scale);
        if (layout.Glyphs.Count == 0) return;
        var atlas = Atlas!;
        float s = layout.Scale;
        var color = DrawColor;
        // An index loop: enumerating the read-only list would box an enumerator per label per frame.
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var e = atlas.Get(g.Codepoint);
            var pen = screenRect.Min + new Vector2(g.X, g.Y) * scale;
            if (e.IsMissing)
            {
                // The replacement box: an outline a little narrower than the advance.
                float w = e.AdvanceX * s * scale.X, h = fontSize * 0.7f * scale.Y;
                var box = new Rect(pen.X + w * 0.1f, pen.Y + fontSize * 0.15f * scale.Y, w * 0.8f, h);
                float t = MathF.Max(1, fontSize * 0.06f * scale.Y);
                list.AddQuad(box with { Height = t }, color, null, default, this);
                list.AddQuad(box with { Y = box.YMax - t, Height = t }, color, null, default, this);
                list.AddQuad(box with { Width = t }, color, null, default, this);
                list.AddQuad(box with { X = box.XMax - t, Width = t }, color, null, default, this);
                continue;
            }
            if (e.Width == 0) continue;
            var dest = new Rect(pen.X + e.OffsetX * s * scale.X, pen.Y + e.OffsetY * s * scale.Y, e.Width * s * scale.X, e.Height * s * scale.Y);
            list.AddQuad(dest, color, null, new Rect(e.AtlasX, e.AtlasY, e.Width, e.Height), this, atlas);
        }
    }
}
