// Where text finds its fonts: the default font shipped with the content (a CJK-capable TTF) and
// the glyph atlases of every font by size bucket. Sizes are rounded up to a few buckets so a
// screen full of slightly different sizes shares a handful of atlases; each draws scaled.
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Platform;

namespace Engine.UI.Text;

/// <summary>The default font and the glyph atlases of all fonts.</summary>
public static class FontLibrary
{
    /// <summary>The file name of the default font under content/fonts.</summary>
    public const string DefaultFontFile = "DroidSansFallbackFull.ttf";

    /// <summary>The file name of the Latin font that fills in what the default font lacks.</summary>
    public const string LatinFontFile = "DejaVuSans.ttf";

    private static readonly int[] buckets = [16, 24, 32, 48, 64, 96, 128];
    private static readonly ConditionalWeakTable<FontAsset, FontAtlases> atlases = new();
    private static FontAsset? defaultFont, latinFont;
    private static bool defaultSearched, latinSearched;
    private static readonly HashSet<string> loggedBadFonts = new(StringComparer.Ordinal);

    /// <summary>The default font, found under content/fonts beside the program or above it; null when absent.</summary>
    public static FontAsset? Default
    {
        get
        {
            if (defaultSearched) return defaultFont;
            defaultSearched = true;
            string? path = FindContentFile(Path.Combine("content", "fonts", DefaultFontFile));
            if (path == null) EngineLog.Warning($"default font content/fonts/{DefaultFontFile} not found; text without a font draws nothing");
            else defaultFont = new FontAsset(DefaultFontFile, File.ReadAllBytes(path));
            return defaultFont;
        }
        set { defaultFont = value; defaultSearched = true; }
    }

    /// <summary>The Latin font tried after a font's own glyphs (the CJK default font has no Latin letters); null when absent.</summary>
    public static FontAsset? Latin
    {
        get
        {
            if (latinSearched) return latinFont;
            latinSearched = true;
            string? path = FindContentFile(Path.Combine("content", "fonts", LatinFontFile));
            if (path == null) EngineLog.Warning($"fallback font content/fonts/{LatinFontFile} not found; Latin letters draw as boxes");
            else latinFont = new FontAsset(LatinFontFile, File.ReadAllBytes(path));
            return latinFont;
        }
    }

    /// <summary>The atlas serving text of <paramref name="fontSize"/> pixels; null for a font that cannot be read (logged once).</summary>
    public static GlyphAtlas? AtlasFor(FontAsset font, float fontSize)
    {
        var set = atlases.GetValue(font, static f => new FontAtlases(TrueTypeCoverage.TryRead(f.TtfBytes)));
        if (set.Coverage == null)
        {
            lock (loggedBadFonts)
                if (loggedBadFonts.Add(font.Name)) EngineLog.Error($"font '{font.Name}' has no readable character map; its text draws nothing");
            return null;
        }
        int bucket = BucketFor(fontSize);
        if (!set.BySize.TryGetValue(bucket, out var atlas))
            set.BySize[bucket] = atlas = new GlyphAtlas(FacesFor(font, set.Coverage), bucket);
        return atlas;
    }

    /// <summary>The rasterising size used for a requested text size.</summary>
    public static int BucketFor(float fontSize)
    {
        foreach (int b in buckets) if (fontSize <= b) return b;
        return buckets[^1];
    }

    // The font itself first, then the shipped fonts it is not, so every label has Chinese and Latin.
    private static List<FontFace> FacesFor(FontAsset font, TrueTypeCoverage coverage)
    {
        var faces = new List<FontFace> { new(font, coverage) };
        foreach (var extra in new[] { Default, Latin })
        {
            if (extra == null || ReferenceEquals(extra, font)) continue;
            var c = TrueTypeCoverage.TryRead(extra.TtfBytes);
            if (c != null) faces.Add(new FontFace(extra, c));
        }
        return faces;
    }

    private static string? FindContentFile(string relative)
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, relative);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    private sealed class FontAtlases(TrueTypeCoverage? coverage)
    {
        public TrueTypeCoverage? Coverage { get; } = coverage;
        public Dictionary<int, GlyphAtlas> BySize { get; } = new();
    }
}
