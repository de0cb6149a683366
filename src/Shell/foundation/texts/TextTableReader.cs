// Reads a key-value text table ("key = text" lines, "//" comments, the first "=" splits, a literal
// backslash-n becomes a line feed, a later line wins) through the shell's shared line reader.
using System.Text;

namespace Shell.Foundation.Texts;

/// <summary>Parses the shell's key-value text tables.</summary>
public static class TextTableReader
{
    /// <summary>The table in <paramref name="text"/>.</summary>
    public static Dictionary<string, string> ReadDictionary(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new ByteReader(Encoding.UTF8.GetBytes(text)).ReadDictionary();
    }
}
