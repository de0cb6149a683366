// The body the version-check endpoint answers with: either a fixed text ("ok", "false", or any text
// a test wants to send as it is) or key–value entries written as key::value joined by "####".
// "{base}" anywhere in the reply becomes the server's own base URL, so addresses in the reply can
// point back at a server whose port is only known once it has started.
using System.Text;

namespace Studio.VersionCheck;

/// <summary>One version-check reply, immutable.</summary>
public sealed class VersionReply
{
    /// <summary>Separator between entries.</summary>
    public const string EntrySeparator = "####";

    /// <summary>Separator between the key and the value of one entry.</summary>
    public const string KeyValueSeparator = "::";

    /// <summary>Placeholder replaced by the server's base URL when the reply is sent.</summary>
    public const string BasePlaceholder = "{base}";

    private readonly string? text;

    private VersionReply(string? text, IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        this.text = text;
        Entries = entries;
    }

    /// <summary>The entries in the order they are written; empty for a fixed text.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Entries { get; }

    /// <summary>A reply sent exactly as given (after the base placeholder).</summary>
    public static VersionReply Text(string text) => new(text ?? throw new ArgumentNullException(nameof(text)), []);

    /// <summary>The reply that says there is nothing to apply.</summary>
    public static VersionReply Ok { get; } = Text("ok");

    /// <summary>A reply of key–value entries, written in the given order.</summary>
    public static VersionReply FromEntries(IEnumerable<KeyValuePair<string, string>> entries) => new(null, entries.ToList());

    /// <summary>The reply body with the base placeholder replaced by <paramref name="baseUrl"/>.</summary>
    public string Render(string baseUrl)
    {
        if (text != null) return text.Replace(BasePlaceholder, baseUrl, StringComparison.Ordinal);
        var body = new StringBuilder();
        for (var i = 0; i < Entries.Count; i++)
        {
            if (i > 0) body.Append(EntrySeparator);
            body.Append(Entries[i].Key).Append(KeyValueSeparator).Append(Entries[i].Value);
        }
        return body.Replace(BasePlaceholder, baseUrl).ToString();
    }
}
