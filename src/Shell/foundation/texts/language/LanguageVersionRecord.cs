// Reading the remote record of language package versions ("langVer": language name to version). A
// version is used as text: a JSON number as written, a JSON string unchanged.
using System.Text.Json;

namespace Shell.Foundation.Texts.Language;

/// <summary>Lookups in the remote language version record.</summary>
public static class LanguageVersionRecord
{
    /// <summary>The version the record names for <paramref name="language"/>, as text; false when it names none.</summary>
    public static bool TryGetVersion(JsonElement? record, string? language, out string version)
    {
        version = "";
        // A record that is not an object (a stray array or text in the reply) names no version.
        if (record is not { ValueKind: JsonValueKind.Object } table || language == null) return false;
        if (!table.TryGetProperty(language, out var entry)) return false;
        // The JSON value's text form: a number as written, a string without its quotes. A string
        // with a broken escape (a lone UTF-16 surrogate) has no text form and names no version.
        try { version = entry.ToString(); }
        catch (InvalidOperationException)
        {
            version = "";
            return false;
        }
        return true;
    }
}
