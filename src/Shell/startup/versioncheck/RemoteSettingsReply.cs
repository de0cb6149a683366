// The reply of the version endpoint: "ok" or "false" (nothing to apply, compared exactly), or entries
// "key::value" separated by "####". Splitting keeps blanks and line ends; a value ends at its second
// "::"; a later entry wins over an earlier one of the same key; an entry without "::" is skipped.
namespace Shell.Startup;

/// <summary>Reads the version endpoint's reply.</summary>
public static class RemoteSettingsReply
{
    /// <summary>Whether <paramref name="text"/> is exactly "ok" or "false".</summary>
    public static bool IsNothingToApply(string text) => text is "ok" or "false";

    /// <summary>The settings dictionary of a reply of entries.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in text.Split("####"))
        {
            var parts = entry.Split("::");
            if (parts.Length < 2) continue;
            dict[parts[0]] = parts[1];
        }
        return dict;
    }
}
