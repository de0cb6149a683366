// Parsing of the texts the remote settings carry: flags ("true"/"false" in any letter case, blanks
// around allowed) and signed 64-bit decimals. Failures name the key, so the logged error says which
// entry was wrong.
using System.Globalization;

namespace Formats.VersionReply;

/// <summary>Flag and number parsing for settings values.</summary>
public static class SettingText
{
    /// <summary>"true" or "false" in any letter case, surrounding blanks allowed; anything else throws.</summary>
    public static bool ParseFlag(string key, string? value)
    {
        if (bool.TryParse(value?.Trim(), out var flag)) return flag;
        throw new FormatException($"setting '{key}' is not a flag: '{value}'");
    }

    /// <summary>A signed 64-bit decimal; anything else throws.</summary>
    public static long ParseInt64(string key, string? value)
    {
        if (long.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var number))
            return number;
        throw new FormatException($"setting '{key}' is not a whole number: '{value}'");
    }

    /// <summary>The value under a key that must be present; a missing one throws naming the key.</summary>
    public static string Required(IReadOnlyDictionary<string, string> dict, string key) =>
        dict.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"setting '{key}' is missing");
}
