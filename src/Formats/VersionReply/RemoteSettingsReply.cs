// The reply of the version endpoint: "ok" or "false" (nothing to apply, compared exactly), or entries
// "key::value" separated by "####". Splitting keeps blanks and line ends; a value ends at its second
// "::"; a later entry wins over an earlier one of the same key; an entry without "::" is skipped.
// The packer writes the reply of a release with Write, so a static file can answer the check.
namespace Formats.VersionReply;

/// <summary>Reads the version endpoint's reply.</summary>
public static class RemoteSettingsReply
{
    /// <summary>Whether <paramref name="text"/> is exactly "ok" or "false".</summary>
    public static bool IsNothingToApply(string text) => text is "ok" or "false";

    /// <summary>The reply text of <paramref name="entries"/>, in their order; throws for a key or value that would not read back.</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        foreach (var (key, value) in list)
            if (key.Length == 0 || key.Contains("::") || key.Contains("####") || value.Contains("::") || value.Contains("####"))
                throw new ArgumentException($"reply entry '{key}' holds \"::\" or \"####\" or has no key", nameof(entries));
        return string.Join("####", list.Select(e => e.Key + "::" + e.Value));
    }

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
