// Reading of the settings texts (the packaged "base_setting.json" and its override file): UTF-8 text
// of bounded size holding one JSON object in which no key appears twice. Every fault becomes a
// BaseSettingException that names the file and the problem, never a value, because a settings value
// may be a secret. A repeated key is refused rather than resolved: which of the two values was meant
// cannot be known, and the JSON readers disagree on it.
using System.Text;
using System.Text.Json;
using Formats.Settings;

namespace Shell.Foundation.Settings;

/// <summary>Bounded, strict reading of settings files and texts.</summary>
internal static class SettingsJson
{
    /// <summary>Largest settings file read; the shipped one is well under a kilobyte.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of the settings file at <paramref name="path"/>, shown as <paramref name="source"/> in errors.</summary>
    /// <exception cref="BaseSettingException">The file is not a regular file, is too large, cannot be read or is not UTF-8 text.</exception>
    public static string ReadFile(string path, string source)
    {
        byte[] bytes;
        int length;
        try
        {
            // A pipe or device would block the read (and start-up with it) or never end; only a regular file is opened.
            var kind = Engine.Platform.FileNode.KindOf(path, followLinks: true);
            if (kind != Engine.Platform.FileNodeKind.Regular)
                throw new BaseSettingException(null, $"{source} cannot be read: it is {Engine.Platform.FileNode.Describe(kind)}, not a regular file");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes) throw TooLarge(source, stream.Length);
            // Read one byte more than allowed, so a file that grew after the length check is still caught.
            bytes = new byte[Math.Min(stream.Length, MaxFileBytes) + 1];
            length = 0;
            int read;
            while (length < bytes.Length && (read = stream.Read(bytes, length, bytes.Length - length)) > 0) length += read;
            if (length > MaxFileBytes) throw TooLarge(source, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BaseSettingException(null, $"{source} cannot be read: {e.Message}", e);
        }
        var text = bytes.AsSpan(0, length);
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        try { return StrictUtf8.GetString(text); }
        catch (DecoderFallbackException e) { throw new BaseSettingException(null, $"{source} is not UTF-8 text", e); }
    }

    /// <summary>
    /// Reads settings out of the merged settings text with <paramref name="read"/>; <paramref name="fallback"/> when
    /// there is no text or it is not a JSON object (which the packaged settings themselves report).
    /// </summary>
    public static T Read<T>(string? settingsText, T fallback, Func<JsonElement, T> read)
    {
        if (settingsText == null) return fallback;
        JsonDocument document;
        try { document = JsonDocument.Parse(settingsText); }
        catch (JsonException) { return fallback; }
        using var _ = document;
        return document.RootElement.ValueKind == JsonValueKind.Object ? read(document.RootElement) : fallback;
    }

    /// <summary>The value of <paramref name="key"/> as text (a string's contents, a number's or flag's JSON text), or null when absent or null.</summary>
    public static string? ValueText(JsonElement settings, string key) =>
        settings.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null
            ? value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()
            : null;

    /// <summary>Parses <paramref name="text"/> as a JSON object whose keys (at every depth) appear once; dispose the result.</summary>
    /// <exception cref="BaseSettingException">The text is not JSON, not an object, or repeats a key.</exception>
    public static JsonDocument ParseObject(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxFileBytes) throw TooLarge(source, text.Length, "characters");
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new BaseSettingException(null, $"{source} is not valid JSON: {e.Message}", e); }
        var root = document.RootElement;
        if (root.ValueKind is not JsonValueKind.Object and var kind)
        {
            document.Dispose();
            throw new BaseSettingException(null, $"{source} must be a JSON object, not {kind}");
        }
        if (FirstBrokenText(root, "") is { } where)
        {
            document.Dispose();
            throw new BaseSettingException(null, $"{source} has a broken escape (a lone UTF-16 surrogate) in {where}");
        }
        if (FirstRepeatedKey(root) is { } key)
        {
            document.Dispose();
            throw new BaseSettingException(key, $"{source} has the key \"{key}\" more than once");
        }
        return document;
    }

    /// <summary>The whole number from <paramref name="least"/> to <paramref name="most"/> under <paramref name="key"/>, or null when it is not set.</summary>
    /// <exception cref="BaseSettingException">The value is anything else; the message names the key and the range.</exception>
    public static long? WholeNumber(JsonElement settings, string key, long least, long most, string unit)
    {
        if (ValueText(settings, key) is not { } text) return null;
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            || number < least || number > most)
            throw new BaseSettingException(key, $"setting \"{key}\" must be a whole number of {unit} from {least} to {most}");
        return number;
    }

    private static BaseSettingException TooLarge(string source, long length, string unit = "bytes") =>
        new(null, $"{source} is {length} {unit}; a settings file may have at most {MaxFileBytes}");

    // A "\ud800" escape is valid JSON but has no text form: reading it as a string throws later, far
    // from the file. Found here, it names the place (a key path, never the value).
    private static string? FirstBrokenText(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    string name;
                    try { name = member.Name; }
                    catch (InvalidOperationException) { return path.Length == 0 ? "a key" : $"a key of \"{path}\""; }
                    string inner = path.Length == 0 ? name : path + "." + name;
                    if (FirstBrokenText(member.Value, inner) is { } found) return found;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (FirstBrokenText(item, path) is { } found) return found;
                return null;
            case JsonValueKind.String:
                try { element.GetString(); return null; }
                catch (InvalidOperationException) { return $"the value of \"{path}\""; }
            default:
                return null;
        }
    }

    // Depth is bounded by the reader (64 levels), so the recursion is too.
    private static string? FirstRepeatedKey(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in element.EnumerateObject())
                {
                    if (!seen.Add(member.Name)) return member.Name;
                    if (FirstRepeatedKey(member.Value) is { } inner) return member.Name + "." + inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (FirstRepeatedKey(item) is { } inner) return inner;
                return null;
            default:
                return null;
        }
    }
}
