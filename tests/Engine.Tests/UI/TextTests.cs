/*
 * Checks text handling from the bottom up: which characters a font covers, how glyphs enter an
 * atlas, how lines are broken and placed, and what a label hands to the draw list. The layout
 * tests get an atlas for a font size, run TextLayout.Layout on it and read back glyph positions,
 * line counts and line widths. Glyph positions are measured from the top-left of the box, with Y
 * growing downwards. The last two tests work through TextLabel, inside a UiFixture that resets the
 * engine state before and after them.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Throws with the path of the expected file when no default font was loaded, so a test fails
    /// with that message and not on a null further on.
    /// </summary>
    private static FontAsset Font => FontLibrary.Default ?? throw new InvalidOperationException("content/fonts/DroidSansFallbackFull.ttf not found");

    // A private-use character no shipped font has.
    private const int Absent = 0x10FFFD;

    /// <summary>
    /// The size asked for need not equal the atlas's own PixelSize, which is why tests that read an
    /// advance scale it before comparing it with laid-out text.
    /// </summary>
    private static GlyphAtlas Atlas(float size) => FontLibrary.AtlasFor(Font, size)!;

    [Fact]
    public void The_shipped_fonts_cover_Chinese_and_Latin_between_them_but_not_everything()
    {
        // TryRead returns null for data it can't read, so both results are asserted non-null here;
        // the last check of this test relies on that null.
        var cjk = TrueTypeCoverage.TryRead(Font.TtfBytes)!;
        var latin = TrueTypeCoverage.TryRead(FontLibrary.Latin!.TtfBytes)!;
        Assert.All("你好界面，", c => Assert.True(cjk.Contains(c), $"U+{(int)c:X4}"));
        Assert.All("Aa9,.", c => Assert.True(latin.Contains(c), $"U+{(int)c:X4}"));
        Assert.False(cjk.Contains('A'));  // the CJK font has no Latin letters: labels fall back to the Latin font
        Assert.False(cjk.Contains(Absent) || latin.Contains(Absent));
        Assert.Null(TrueTypeCoverage.TryRead(new byte[64]));
    }

    [Fact]
    public void Metrics_come_from_the_font_and_the_atlas_grows_only_for_new_characters()
    {
        // Builds its own atlas with the CJK face first and the Latin face second, so the counts
        // below depend on nothing that other tests have put into an atlas.
        var atlas = new GlyphAtlas([new FontFace(Font, TrueTypeCoverage.TryRead(Font.TtfBytes)!), new FontFace(FontLibrary.Latin!, TrueTypeCoverage.TryRead(FontLibrary.Latin!.TtfBytes)!)], 32);
        var wide = atlas.Get('中');
        var narrow = atlas.Get('i');
        Assert.False(wide.IsMissing);
        Assert.True(wide.AdvanceX > narrow.AdvanceX);
        Assert.True(wide.Width > 10 && wide.Height > 10);
        // Read after both Get calls, when the two characters are already present, so the Ensure
        // that follows must change neither number.
        int count = atlas.GlyphCount, version = atlas.Version;
        atlas.Ensure(new[] { (int)'中', 'i' });
        Assert.Equal((count, version), (atlas.GlyphCount, atlas.Version));
        // Enough new characters to need more rows than the first atlas height.
        var many = Enumerable.Range(0x5000, 400).ToArray();
        // The range runs from U+5000 to U+518F and holds neither 中 (U+4E2D) nor i, so the glyph
        // count must rise by exactly 400.
        int height = atlas.Height;
        atlas.Ensure(many);
        Assert.True(atlas.Height > height);
        Assert.Equal(count + 400, atlas.GlyphCount);
        Assert.Equal(wide, atlas.Get('中'));  // old glyphs keep their place
    }

    [Fact]
    public void Chinese_wraps_between_any_characters_and_Latin_at_spaces()
    {
        var atlas = Atlas(20);
        // Advances are stored at the atlas's pixel size; multiplying by 20 / PixelSize gives the
        // width of one character at font size 20.
        float cjk = atlas.Get('字').AdvanceX * 20f / atlas.PixelSize;
        // Room for four and a half characters: four fit with a margin against rounding, so ten
        // characters break as 4 + 4 + 2, three lines.
        var chinese = TextLayout.Layout("一二三四五六七八九十", atlas, 20, new Vector2(cjk * 4.5f, 100), TextAlignment.UpperLeft, true, 1);
        Assert.Equal(3, chinese.LineCount);
        Assert.Equal(4, chinese.Glyphs.Count(g => g.Y == 0));

        var latin = TextLayout.Layout("hello wonderful world", atlas, 20, new Vector2(100, 100), TextAlignment.UpperLeft, true, 1);
        var firstLine = new string(latin.Glyphs.Where(g => g.Y == 0).Select(g => (char)g.Codepoint).ToArray());
        // The space at the break may stay as a glyph at the end of the first line, so it is
        // trimmed before comparing.
        Assert.Equal("hello", firstLine.TrimEnd());
        Assert.DoesNotContain(latin.Glyphs, g => g.X == 0 && g.Codepoint == ' '); // no line starts with a space

        // A single word wider than the box has no space to break at, so it must be split inside.
        // The extra 0.01 in the width check allows for float rounding.
        var longWord = TextLayout.Layout("abcdefghijklmnopqrstuvwxyz", atlas, 20, new Vector2(60, 100), TextAlignment.UpperLeft, true, 1);
        Assert.True(longWord.LineCount > 1);
        Assert.All(longWord.LineWidths, w => Assert.True(w <= 60.01f));
    }

    /// <summary>
    /// Rebuilds the text of each line by grouping glyphs with exactly the same Y, in the order the
    /// lines first appear. A line without glyphs gives no entry. ConvertFromUtf32 also handles code
    /// points above U+FFFF.
    /// </summary>
    private static string[] Lines(TextLayoutResult layout) =>
        layout.Glyphs.GroupBy(g => g.Y).Select(l => string.Concat(l.Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToArray();

    [Fact]
    public void Punctuation_stays_with_the_text_it_belongs_to()
    {
        var atlas = Atlas(20);
        float cjk = atlas.Get('字').AdvanceX * 20f / atlas.PixelSize;
        // Nine characters fit: the comma that would open the second line takes the ninth with it.
        var comma = Lines(TextLayout.Layout("一二三四五六七八九，十", atlas, 20, new Vector2(cjk * 9.5f, 100), TextAlignment.UpperLeft, true, 1));
        Assert.Equal(["一二三四五六七八", "九，十"], comma);
        // An opening bracket never ends a line; a closing one never starts one.
        var brackets = Lines(TextLayout.Layout("一二三四五六七八（九）", atlas, 20, new Vector2(cjk * 9.5f, 100), TextAlignment.UpperLeft, true, 1));
        // Nine characters fit, and the ninth is the opening bracket. It may not end the line, so
        // it moves down and leaves eight.
        Assert.Equal(["一二三四五六七八", "（九）"], brackets);
        var closing = Lines(TextLayout.Layout("一二三四五六七八（九）", atlas, 20, new Vector2(cjk * 10.5f, 100), TextAlignment.UpperLeft, true, 1));
        // Ten characters fit, up to 九, but the closing bracket would then open the second line.
        // Taking 九 down with it would leave the opening bracket at the line's end, so that moves
        // too: the two rules act in a chain.
        Assert.Equal(["一二三四五六七八", "（九）"], closing);
    }

    /// <summary>
    /// Each text is laid out twice, greedily and balanced, at a width where the greedy layout
    /// leaves a short second line. The first text has neither mark checked at the end, so it tests
    /// evenness alone.
    /// </summary>
    [Theory]
    [InlineData("Drag an item onto an equal one to merge them", 330)]
    [InlineData("双击发光的生成器，产出新物品（消耗 1 点体力）", 380)]
    [InlineData("Well done, the room is finished! Here are your rewards", 400)]
    public void Balanced_lines_keep_their_count_come_out_even_and_part_at_a_comma_near_the_middle(string text, float width)
    {
        var atlas = Atlas(24);
        var greedy = TextLayout.Layout(text, atlas, 24, new Vector2(width, 100), TextAlignment.MiddleCenter, true, 1);
        var balanced = TextLayout.Layout(text, atlas, 24, new Vector2(width, 100), TextAlignment.MiddleCenter, true, 1, balance: true);
        Assert.Equal(2, greedy.LineCount);
        // Guards the test data: if a font change made the greedy lines even by themselves, the
        // balance checks below would pass without proving anything.
        Assert.True(greedy.LineWidths[1] < greedy.LineWidths[0] * 0.5f, "the greedy second line is not short: the case shows nothing");
        Assert.Equal(greedy.LineCount, balanced.LineCount);
        // Balancing may move the break to another space, so spaces are left out; every other
        // character must still be there, in the same order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(Lines(balanced)).Replace(" ", ""));
        // The shorter line must exceed 60% of the longer: 200 and 130 pass, 200 and 110 do not.
        Assert.True(balanced.LineWidths.Min() > balanced.LineWidths.Max() * 0.6f, string.Join(" | ", Lines(balanced)));
        Assert.True(balanced.Size.X <= greedy.Size.X);
        // Where the text has a comma near its middle, the two lines part there.
        if (text.Contains('，')) Assert.EndsWith("，", Lines(balanced)[0]);
        // The space after the exclamation mark may remain on the first line, hence the trim. The
        // Latin comma after "Well done" lies far from the middle and is not matched by the
        // full-width check above.
        if (text.Contains('!')) Assert.EndsWith("!", Lines(balanced)[0].TrimEnd());
        // One line stays one line.
        Assert.Equal(1, TextLayout.Layout("一二三", atlas, 24, new Vector2(width, 100), TextAlignment.MiddleCenter, true, 1, balance: true).LineCount);
    }

    [Fact]
    public void Alignment_line_spacing_and_newlines_place_the_block()
    {
        var atlas = Atlas(20);
        var box = new Vector2(300, 100);
        var right = TextLayout.Layout("ab\ncd", atlas, 20, box, TextAlignment.LowerRight, false, 1.5f);
        Assert.Equal(2, right.LineCount);
        Assert.Equal(100 - (30 + 20), right.Glyphs[0].Y, 3);  // two lines: 1.5 x 20 apart, the last 20 tall
        // Index 2 is the c only because the newline produces no glyph of its own.
        Assert.Equal(30, right.Glyphs[2].Y - right.Glyphs[0].Y, 3);
        // Each line is aligned by its own width, so the first starts where its right edge meets
        // 300.
        Assert.Equal(300 - right.LineWidths[0], right.Glyphs[0].X, 3);
        var centre = TextLayout.Layout("ab", atlas, 20, box, TextAlignment.MiddleCenter, false, 1);
        Assert.Equal((300 - centre.LineWidths[0]) / 2, centre.Glyphs[0].X, 3);
        Assert.Equal(40, centre.Glyphs[0].Y, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_text_and_bad_sizes_are_harmless(string? text)
    {
        var atlas = Atlas(20);
        Assert.Empty(TextLayout.Layout(text, atlas, 20, new Vector2(100, 100), TextAlignment.UpperLeft, true, 1).Glyphs);
        // A font size that is not a number or is negative gives an empty layout, not an exception.
        Assert.Empty(TextLayout.Layout("abc", atlas, float.NaN, new Vector2(100, 100), TextAlignment.UpperLeft, true, 1).Glyphs);
        Assert.Empty(TextLayout.Layout("abc", atlas, -5, new Vector2(100, 100), TextAlignment.UpperLeft, true, 1).Glyphs);
        // A bad box or line spacing, unlike a bad font size, must not lose text: all three glyphs
        // are still laid out.
        Assert.Equal(3, TextLayout.Layout("abc", atlas, 20, new Vector2(-10, float.NaN), TextAlignment.MiddleCenter, true, float.NaN).Glyphs.Count);
    }

    [Fact]
    public void A_character_the_font_lacks_draws_a_box_and_the_rest_still_draws()
    {
        using var ui = new UiFixture();
        var o = new SceneObject("label");
        o.SetParent(ui.Canvas.SceneObject);
        o.AddComponent<RectNode>().Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 40));
        var label = o.AddComponent<TextLabel>();
        label.FontSize = 24;
        // The absent character takes two UTF-16 units. It must be read as one code point, since a
        // box for each unit would give eight sides below and not four.
        label.Text = "A" + char.ConvertFromUtf32(Absent) + "B";
        var list = new DrawList();
        list.AddCanvas(ui.Canvas);
        var items = list.Items.Where(i => i.Owner == label).ToList();
        Assert.Equal(2, items.Count(i => i.Atlas != null));                   // A and B from the atlas
        Assert.Equal(4, items.Count(i => i.Atlas == null && i.Texture == null)); // the box's four sides
    }

    [Fact]
    public void Text_ids_are_unique_and_found_while_live_and_refresh_is_forced_only_when_asked()
    {
        using var ui = new UiFixture();
        var a = new SceneObject("a").AddComponent<TextLabel>();
        var b = new SceneObject("b").AddComponent<TextLabel>();
        // A cloned label must get an id of its own; if the id were copied, a lookup could not tell
        // the two apart.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<TextLabel>()!;
        Assert.NotEqual(0, a.TextId);
        Assert.Equal(3, new[] { a.TextId, b.TextId, copy.TextId }.Distinct().Count());
        Assert.Same(b, TextLabel.FindById(b.TextId));
        // Destroys at once, without a frame, so the id must already be gone at the next lookup.
        SceneObject.DestroyImmediate(b.SceneObject);
        Assert.Null(TextLabel.FindById(b.TextId));

        a.Text = "同一";
        a.GetLayout(new Vector2(100, 40));
        // Counted after the first layout. Later calls pass the same size, so only the text or a
        // forced refresh could cause another.
        int layouts = a.LayoutCount;
        a.Text = "同一";                       // equal text: nothing to redo
        a.GetLayout(new Vector2(100, 40));
        Assert.Equal(layouts, a.LayoutCount);
        // Text and size are unchanged, so the one extra layout counted below can come only from
        // this call.
        a.ForceRefresh();
        a.GetLayout(new Vector2(100, 40));
        Assert.Equal(layouts + 1, a.LayoutCount);
    }
}
