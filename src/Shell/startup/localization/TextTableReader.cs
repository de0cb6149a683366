// Reads a key-value text table: one "key = text" per line, "//" comment lines, empty lines skipped,
// the first "=" splits, both sides trimmed, a literal backslash-n in a text becomes a line feed and a
// later line wins. The shell's shared key-value line reader follows the same rule; once it is in,
// this forwards to it.
namespace Shell.Startup;

/// <summary>Parses the shell's key-value text tables.</summary>
public static class TextTableReader
{
    private static readonly char[] ControlChars = Enumerable.Range(0, 32).Select(c => (char)c).ToArray();

    /// <summary>The table in <paramref name="text"/>.</summary>
    public static Dictionary<string, string> ReadDictionary(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        foreach (var line in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var trimmedStart = line.TrimStart(ControlChars);
            if (trimmedStart.StartsWith("//", StringComparison.Ordinal)) continue;
            var parts = trimmedStart.Split('=', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) continue;
            table[parts[0].Trim()] = parts[1].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return table;
    }
}
