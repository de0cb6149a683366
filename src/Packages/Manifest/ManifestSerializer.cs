// The manifest file format, writer and reader in one place. UTF-8 JSON, keys in a fixed order so the
// same manifest always gives the same bytes:
//
// { "format": 1, "package": "GameArt", "version": "2",
//   "bundles": [ { "name": "startpage", "file": "<sha256>.bundle", "size": 1234, "sha256": "<64 hex>",
//                  "crc": 305419896, "raw": false, "tags": ["startpage"], "dependencies": [0] } ],
//   "assets":  [ { "address": "loading_bg_1", "path": "art/startpage/bg1.png", "type": "sprite",
//                  "tags": ["background"], "bundle": 0 } ] }
//
// The reader takes untrusted bytes: every field is checked and every fault names the file and field.
using System.Text.Json;

namespace Packages.Manifest;

/// <summary>Writes and reads manifest files.</summary>
public static class ManifestSerializer
{
    /// <summary>The format number this code writes and reads.</summary>
    public const int Format = 1;

    /// <summary>Largest manifest file accepted.</summary>
    public const int MaxManifestBytes = 16 << 20;

    /// <summary>The manifest as file bytes.</summary>
    public static byte[] Write(PackageManifest manifest)
    {
        using var buffer = new MemoryStream();
        // The writer keeps output in its own buffer and flushes it when disposed, so this inner
        // block must end before the stream is touched again.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteString("package", manifest.Package);
            json.WriteString("version", manifest.Version);
            json.WriteStartArray("bundles");
            // List order is part of the data: dependencies and each asset's bundle number are
            // positions in this array, so sorting or filtering here would make them point at other
            // bundles.
            foreach (var b in manifest.Bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", b.Name);
                json.WriteString("file", b.FileName);
                json.WriteNumber("size", b.Size);
                json.WriteString("sha256", b.Sha256);
                json.WriteNumber("crc", b.Crc);
                json.WriteBoolean("raw", b.IsRaw);
                WriteStrings(json, "tags", b.Tags);
                json.WriteStartArray("dependencies");
                foreach (var d in b.Dependencies) json.WriteNumberValue(d);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (var a in manifest.Assets)
            {
                json.WriteStartObject();
                json.WriteString("address", a.Address);
                json.WriteString("path", a.AssetPath);
                json.WriteString("type", a.Type);
                WriteStrings(json, "tags", a.Tags);
                json.WriteNumber("bundle", a.Bundle);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // Goes after the closing brace because the writer has been disposed by now; JSON allows
        // trailing whitespace, so the reader still parses the result.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads manifest bytes; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> and the field.</summary>
    public static PackageManifest Read(ReadOnlySpan<byte> bytes, string source)
    {
        // Checked before the copy and the parse below, so an oversized input costs neither. The
        // limit is 16 << 20 = 16777216 bytes, and a manifest of exactly that size passes.
        if (bytes.Length > MaxManifestBytes) throw new InvalidDataException($"{source}: manifest of {bytes.Length} bytes is larger than {MaxManifestBytes}");
        JsonDocument document;
        // The document needs memory it can keep, which a span is not, hence the copy. The format
        // nests four levels deep (root, bundles, one bundle, its tags), so a depth of 16 leaves
        // room; deeper input raises JsonException and is reported as invalid JSON.
        try { document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {e.Message}", e); }
        // Elements can be read only while the document is open, so everything the manifest keeps
        // has to be turned into strings, numbers and finished lists inside this block.
        using (document)
        {
            var root = document.RootElement;
            // Looking up a property on anything but an object throws InvalidOperationException, so
            // the kind is tested before the first lookup, here and for each array item below.
            Expect(root, JsonValueKind.Object, source, "(root)");
            // Read before the other fields so that a manifest of another format is reported as
            // such, not as one with some field missing or malformed.
            var format = Int(root, "format", source, "format");
            if (format != Format) throw Error(source, "format", $"format {format} is not {Format}");
            var package = Text(root, "package", source, "package");
            var version = Text(root, "version", source, "version");
            if (!PackageFileNames.IsVersionText(version)) throw Error(source, "version", $"'{version}' is not a plain version text");

            var bundles = new List<ManifestBundle>();
            var i = 0;
            foreach (var b in Array(root, "bundles", source, "bundles"))
            {
                // Position label for error messages: a negative size in the third bundle gives
                // "<source>: bundles[2].size: must not be negative".
                var at = $"bundles[{i++}]";
                Expect(b, JsonValueKind.Object, source, at);
                var file = Text(b, "file", source, at + ".file");
                if (!PackageFileNames.IsPlainName(file)) throw Error(source, at + ".file", $"'{file}' is not a plain file name");
                var size = Long(b, "size", source, at + ".size");
                if (size < 0) throw Error(source, at + ".size", "must not be negative");
                var sha = Text(b, "sha256", source, at + ".sha256");
                if (sha.Length != 64 || !sha.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) throw Error(source, at + ".sha256", "must be 64 lowercase hexadecimal digits");
                // Read as a long because the upper half of the unsigned range does not fit an int:
                // 4294967295 is a valid value here. The range check then makes the cast to uint
                // lossless.
                var crc = Long(b, "crc", source, at + ".crc");
                if (crc is < 0 or > uint.MaxValue) throw Error(source, at + ".crc", "must be a 32-bit unsigned number");
                // Missing tags or dependencies become empty lists, and raw is true only for a
                // literal JSON true. Dependency numbers are only checked to be ints here; whether
                // they name another bundle is left to the PackageManifest constructor, since a
                // bundle may depend on one listed later.
                bundles.Add(new ManifestBundle
                {
                    Name = Text(b, "name", source, at + ".name"),
                    FileName = file,
                    Size = size,
                    Sha256 = sha,
                    Crc = (uint)crc,
                    IsRaw = b.TryGetProperty("raw", out var raw) && raw.ValueKind == JsonValueKind.True,
                    Tags = Strings(b, "tags", source, at + ".tags"),
                    Dependencies = Array(b, "dependencies", source, at + ".dependencies", optional: true).Select((d, k) => IntValue(d, source, $"{at}.dependencies[{k}]")).ToList(),
                });
            }
            var assets = new List<ManifestAsset>();
            // The counter is shared with the bundle loop, so it restarts for asset labels to begin
            // at assets[0].
            i = 0;
            foreach (var a in Array(root, "assets", source, "assets"))
            {
                var at = $"assets[{i++}]";
                Expect(a, JsonValueKind.Object, source, at);
                assets.Add(new ManifestAsset
                {
                    Address = NonEmpty(Text(a, "address", source, at + ".address"), source, at + ".address"),
                    AssetPath = Text(a, "path", source, at + ".path"),
                    Type = Text(a, "type", source, at + ".type"),
                    Tags = Strings(a, "tags", source, at + ".tags"),
                    Bundle = Int(a, "bundle", source, at + ".bundle"),
                });
            }
            // The constructor checks what spans several entries: duplicate names, files and
            // addresses, and bundle numbers out of range. Its messages lack the source, so they
            // are wrapped to add it. The hash covers the input bytes exactly as given, so the same
            // content with different whitespace gets a different value.
            try { return new PackageManifest(package, version, bundles, assets) { Sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) }; }
            catch (InvalidDataException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        }
    }

    private static void WriteStrings(Utf8JsonWriter json, string name, IReadOnlyList<string> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values) json.WriteStringValue(v);
        json.WriteEndArray();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Error(string source, string field, string message) => new($"{source}: {field}: {message}");

    private static void Expect(JsonElement e, JsonValueKind kind, string source, string field)
    {
        if (e.ValueKind != kind) throw Error(source, field, $"expected a JSON {kind.ToString().ToLowerInvariant()}, found {e.ValueKind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Only an absent key counts as missing; a JSON null is returned like any value and fails the
    /// caller's kind check.
    /// </summary>
    private static JsonElement Member(JsonElement owner, string name, string source, string field) =>
        owner.TryGetProperty(name, out var value) ? value : throw Error(source, field, "is missing");

    private static string Text(JsonElement owner, string name, string source, string field)
    {
        var e = Member(owner, name, source, field);
        Expect(e, JsonValueKind.String, source, field);
        var text = e.GetString()!;
        // An empty string passes, as do exactly 1024 UTF-16 units; fields that need content add
        // NonEmpty.
        if (text.Length > 1024 || text.Any(char.IsControl)) throw Error(source, field, "is longer than 1024 characters or holds control characters");
        return text;
    }

    private static string NonEmpty(string text, string source, string field) => text.Length > 0 ? text : throw Error(source, field, "must not be empty");

    private static long Long(JsonElement owner, string name, string source, string field)
    {
        var e = Member(owner, name, source, field);
        // The kind is tested first because TryGetInt64 throws on a non-number; for a fraction such
        // as 1.5 or a value beyond 64 bits it returns false.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var value)) throw Error(source, field, "expected a whole number");
        return value;
    }

    private static int Int(JsonElement owner, string name, string source, string field) => IntValue(Member(owner, name, source, field), source, field);

    /// <summary>
    /// Takes the element itself so that array items, which have no property name, share the check
    /// with named fields.
    /// </summary>
    private static int IntValue(JsonElement e, string source, string field)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var value)) throw Error(source, field, "expected a whole number");
        return value;
    }

    private static IEnumerable<JsonElement> Array(JsonElement owner, string name, string source, string field, bool optional = false)
    {
        if (!owner.TryGetProperty(name, out var e))
        {
            // Optional excuses only an absent key; a value that is present but not an array still
            // fails below.
            if (optional) return [];
            throw Error(source, field, "is missing");
        }
        Expect(e, JsonValueKind.Array, source, field);
        return e.EnumerateArray().ToList();
    }

    /// <summary>
    /// The final ToList runs the lazy checks at once, while the document is open and the error can
    /// still surface from Read.
    /// </summary>
    private static List<string> Strings(JsonElement owner, string name, string source, string field) =>
        Array(owner, name, source, field, optional: true).Select((e, k) =>
        {
            Expect(e, JsonValueKind.String, source, $"{field}[{k}]");
            return e.GetString()!;
        }).ToList();
}
