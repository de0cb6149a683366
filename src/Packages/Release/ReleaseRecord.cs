// The signed record of one release of a platform's packages: which release it is (a number that only
// grows), when it was made and until when it may be trusted, and the version and manifest hash of
// every package the release holds together. The packer writes it as "release.record" beside the
// package folders (a SignedFile of kind "release"); the shell checks it before it switches any
// manifest (ReleaseGuard). The format, writer and reader in one place; UTF-8 JSON, keys in a fixed
// order so the same record gives the same bytes:
//
// { "format": 1, "release": 7, "platform": "android",
//   "published": "2026-05-01T10:00:00Z", "expires": "2026-05-31T10:00:00Z",
//   "packages": [ { "name": "GameArt", "version": "2", "manifest": "<sha256 of the manifest's JSON>" } ] }
//
// The reader takes untrusted bytes: sizes are bounded and every fault names the source and the field.
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Packages.Manifest;

namespace Packages.Release;

/// <summary>One package of a release: its version and the SHA-256 of its manifest's JSON.</summary>
public sealed record ReleasedPackage(string Name, string Version, string ManifestSha256);

/// <summary>The record of one release, immutable.</summary>
public sealed class ReleaseRecord
{
    /// <summary>The format number this code writes and reads.</summary>
    public const int Format = 1;

    /// <summary>Largest record file accepted.</summary>
    public const int MaxBytes = 64 << 10;

    /// <summary>Most packages a record may name.</summary>
    public const int MaxPackages = 256;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>Builds a record; throws <see cref="InvalidDataException"/> when its parts do not fit.</summary>
    public ReleaseRecord(long number, string platform, DateTimeOffset published, DateTimeOffset expires, IReadOnlyList<ReleasedPackage> packages)
    {
        if (number < 1) throw new InvalidDataException($"release number {number} is not 1 or more");
        if (!PackageFileNames.IsPlainName(platform)) throw new InvalidDataException($"platform '{platform}' is not a plain name");
        if (expires <= published) throw new InvalidDataException("the record expires before it was published");
        if (packages.Count > MaxPackages) throw new InvalidDataException($"{packages.Count} packages are more than {MaxPackages}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in packages)
        {
            if (!PackageFileNames.IsPlainName(p.Name)) throw new InvalidDataException($"package name '{p.Name}' is not a plain name");
            if (!names.Add(p.Name)) throw new InvalidDataException($"package '{p.Name}' is named twice");
            if (!PackageFileNames.IsVersionText(p.Version)) throw new InvalidDataException($"package '{p.Name}': '{p.Version}' is not a version text");
            if (!IsSha256(p.ManifestSha256)) throw new InvalidDataException($"package '{p.Name}': the manifest hash must be 64 lowercase hexadecimal digits");
        }
        Number = number;
        Platform = platform;
        Published = WholeSeconds(published);
        Expires = WholeSeconds(expires);
        Packages = packages;
    }

    /// <summary>The release number; a later release always has a larger one.</summary>
    public long Number { get; }

    /// <summary>The CDN platform folder the record belongs to ("android", "pc", ...).</summary>
    public string Platform { get; }

    /// <summary>When the release was made (UTC).</summary>
    public DateTimeOffset Published { get; }

    /// <summary>After this moment (UTC) the record is no longer trusted.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>Every package of the release, in record order.</summary>
    public IReadOnlyList<ReleasedPackage> Packages { get; }

    /// <summary>The signed file the record was opened from (what a device keeps of it); null for a record made here and not opened.</summary>
    public byte[]? Sealed { get; private init; }

    /// <summary>The package named <paramref name="name"/>, or null.</summary>
    public ReleasedPackage? Find(string name) => Packages.FirstOrDefault(p => p.Name == name);

    /// <inheritdoc />
    public override string ToString() => $"release {Number} ({Platform}, {string.Join(", ", Packages.Select(p => p.Name + " " + p.Version))})";

    /// <summary>Whether <paramref name="text"/> is 64 lowercase hexadecimal digits.</summary>
    public static bool IsSha256(string? text) => text is { Length: 64 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    // The file keeps whole seconds, so a record reads back as it was made.
    private static DateTimeOffset WholeSeconds(DateTimeOffset time) => new(time.UtcTicks - time.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);

    // ----- the file -----

    /// <summary>The record's JSON bytes (the payload of its signed file).</summary>
    public byte[] Write()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteNumber("release", Number);
            json.WriteString("platform", Platform);
            json.WriteString("published", Published.ToString(TimeFormat, CultureInfo.InvariantCulture));
            json.WriteString("expires", Expires.ToString(TimeFormat, CultureInfo.InvariantCulture));
            json.WriteStartArray("packages");
            foreach (var p in Packages)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                json.WriteString("version", p.Version);
                json.WriteString("manifest", p.ManifestSha256);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The signed record file.</summary>
    public byte[] Seal(ECDsa privateKey) => SignedFile.Seal(SignedFile.ReleaseKind, Write(), privateKey);

    /// <summary>Checks a signed record file and reads it; throws <see cref="InvalidDataException"/> naming <paramref name="source"/>.</summary>
    public static ReleaseRecord Open(ReadOnlySpan<byte> file, ECDsa publicKey, string source)
    {
        if (file.Length > MaxBytes) throw new InvalidDataException($"{source}: the release record of {file.Length} bytes is larger than {MaxBytes}");
        var record = Read(SignedFile.Open(file, SignedFile.ReleaseKind, publicKey, source), source);
        return new ReleaseRecord(record.Number, record.Platform, record.Published, record.Expires, record.Packages) { Sealed = file.ToArray() };
    }

    /// <summary>Reads record JSON; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> and the field.</summary>
    public static ReleaseRecord Read(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length > MaxBytes) throw new InvalidDataException($"{source}: the release record of {bytes.Length} bytes is larger than {MaxBytes}");
        JsonDocument document;
        try { document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw Error(source, "(root)", "not valid JSON: " + e.Message); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Error(source, "(root)", "expected a JSON object");
            var format = WholeNumber(root, "format", source);
            if (format != Format) throw Error(source, "format", $"format {format} is not {Format}");
            var number = WholeNumber(root, "release", source);
            var platform = Text(root, "platform", source);
            var published = Time(root, "published", source);
            var expires = Time(root, "expires", source);
            if (!root.TryGetProperty("packages", out var list) || list.ValueKind != JsonValueKind.Array) throw Error(source, "packages", "expected a JSON array");
            if (list.GetArrayLength() > MaxPackages) throw Error(source, "packages", $"more than {MaxPackages} packages");
            var packages = new List<ReleasedPackage>();
            var i = 0;
            foreach (var p in list.EnumerateArray())
            {
                var at = $"packages[{i++}]";
                if (p.ValueKind != JsonValueKind.Object) throw Error(source, at, "expected a JSON object");
                packages.Add(new ReleasedPackage(Text(p, "name", source, at + "."), Text(p, "version", source, at + "."), Text(p, "manifest", source, at + ".")));
            }
            try { return new ReleaseRecord(number, platform, published, expires, packages); }
            catch (InvalidDataException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        }
    }

    private static InvalidDataException Error(string source, string field, string message) => new($"{source}: {field}: {message}");

    private static long WholeNumber(JsonElement owner, string name, string source)
    {
        if (!owner.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var value)) throw Error(source, name, "expected a whole number");
        return value;
    }

    private static string Text(JsonElement owner, string name, string source, string at = "")
    {
        if (!owner.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) throw Error(source, at + name, "expected a text");
        var text = e.GetString()!;
        if (text.Length > 256 || text.Any(char.IsControl)) throw Error(source, at + name, "is longer than 256 characters or holds control characters");
        return text;
    }

    private static DateTimeOffset Time(JsonElement owner, string name, string source)
    {
        var text = Text(owner, name, source);
        if (!DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            throw Error(source, name, $"'{text}' is not a UTC time of the form 2026-05-01T10:00:00Z");
        return time;
    }
}
