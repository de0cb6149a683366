// The release description ("content/release.json"): what the version reply of every release holds
// beside the package versions the release itself writes.
//
// { "cdn": { "main": "https://cdn.example.com/pkg", "fallback": "https://cdn2.example.com/pkg",
//            "variantMain": "...", "variantFallback": "..." },          (the variant roots default to the others)
//   "languages": { "ChineseSimplified": 2, "ChineseTraditional": 1 },  (the reply's "langVer")
//   "reply": { "apkUrl": "https://example.com/game.apk", "debug": "false", ... } }
//
// "reply" holds the reply's other keys in the order they are written: a text value as it is, any
// other JSON value as its JSON text. The keys a release writes itself (the CDN roots, "resVer",
// "dataVer", "rawVer", "langVer") are refused there. "{base}" in a value stays as it is: the studio
// server replaces it with its own address, so the demo's reply can point back at a server whose port
// is only known once it runs. Comments and trailing commas are allowed.
using System.Text.Json;

namespace Packer.Release;

/// <summary>The fixed part of every release's version reply.</summary>
public sealed class ReleaseDescription
{
    /// <summary>The file's name in the content folder.</summary>
    public const string FileName = "release.json";

    /// <summary>The reply keys a release writes itself.</summary>
    public static readonly IReadOnlyList<string> ReleaseKeys = ["pkgCdn1", "pkgCdn2", "pkgExpCdn1", "pkgExpCdn2", "resVer", "dataVer", "rawVer", "langVer"];

    /// <summary>The main CDN root (the shell appends the platform folder), or null.</summary>
    public string? MainRoot { get; init; }
    /// <summary>The fallback CDN root, or null.</summary>
    public string? FallbackRoot { get; init; }
    /// <summary>The main root of the distribution variant (the main root unless set).</summary>
    public string? VariantMainRoot { get; init; }
    /// <summary>The fallback root of the distribution variant (the fallback root unless set).</summary>
    public string? VariantFallbackRoot { get; init; }
    /// <summary>The language package versions, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> Languages { get; init; } = [];
    /// <summary>The reply's other entries, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Reply { get; init; } = [];

    /// <summary>Reads the description at <paramref name="path"/>; null gives an empty one. Throws <see cref="PackException"/> naming the field.</summary>
    public static ReleaseDescription Load(string? path)
    {
        if (path == null) return new ReleaseDescription();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"cannot read the release description '{path}': {e.Message}", e); }
        JsonDocument document;
        try { document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new PackException($"{path}: not valid JSON: {e.Message}", e); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: expected a JSON object");
            foreach (var member in root.EnumerateObject())
                if (member.Name is not ("cdn" or "languages" or "reply")) throw new PackException($"{path}: unknown member \"{member.Name}\" (expected cdn, languages, reply)");
            string? Root(string name)
            {
                if (!root.TryGetProperty("cdn", out var cdn)) return null;
                if (cdn.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: cdn: expected a JSON object");
                if (!cdn.TryGetProperty(name, out var value)) return null;
                if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0) throw new PackException($"{path}: cdn.{name}: expected a URL text");
                return value.GetString()!.TrimEnd('/');
            }
            var languages = new List<KeyValuePair<string, long>>();
            if (root.TryGetProperty("languages", out var langs))
            {
                if (langs.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: languages: expected a JSON object");
                foreach (var l in langs.EnumerateObject())
                {
                    if (l.Value.ValueKind != JsonValueKind.Number || !l.Value.TryGetInt64(out var v) || v < 0) throw new PackException($"{path}: languages.{l.Name}: expected a whole number");
                    languages.Add(new(l.Name, v));
                }
            }
            var reply = new List<KeyValuePair<string, string>>();
            if (root.TryGetProperty("reply", out var entries))
            {
                if (entries.ValueKind != JsonValueKind.Object) throw new PackException($"{path}: reply: expected a JSON object");
                foreach (var e in entries.EnumerateObject())
                {
                    if (ReleaseKeys.Contains(e.Name)) throw new PackException($"{path}: reply.{e.Name}: a release writes this key itself (set the CDN roots under \"cdn\" and the language versions under \"languages\")");
                    reply.Add(new(e.Name, e.Value.ValueKind == JsonValueKind.String ? e.Value.GetString()! : e.Value.GetRawText()));
                }
            }
            if (root.TryGetProperty("cdn", out var c) && c.ValueKind == JsonValueKind.Object)
                foreach (var m in c.EnumerateObject())
                    if (m.Name is not ("main" or "fallback" or "variantMain" or "variantFallback")) throw new PackException($"{path}: cdn: unknown member \"{m.Name}\" (expected main, fallback, variantMain, variantFallback)");
            return new ReleaseDescription
            {
                MainRoot = Root("main"),
                FallbackRoot = Root("fallback"),
                VariantMainRoot = Root("variantMain"),
                VariantFallbackRoot = Root("variantFallback"),
                Languages = languages,
                Reply = reply,
            };
        }
    }
}
