// Addresses that arrive in the version reply (the installer package, the CDN roots, the language
// endpoint, the server list and login) are web addresses: http or https with a host. A local path or a
// "file://" URL in a reply would make the shell read the device's own files as if the studio had sent
// them; such a value is a faulty entry, refused with its key. Addresses the shell builds itself
// (streaming assets, the cache) do not pass through here.
namespace Formats.VersionReply;

/// <summary>Checks the addresses of the remote settings.</summary>
public static class ReplyAddress
{
    // Enough of a refused value to recognise it in the log.
    private const int ShownLength = 120;

    /// <summary>The value when it is an absolute http or https address with a host; otherwise throws naming the key.</summary>
    /// <exception cref="FormatException">The value is a path, a file URL, another scheme or no address at all.</exception>
    public static string Web(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0)
            return value;
        var shown = value.Length > ShownLength ? value[..ShownLength] + "..." : value;
        throw new FormatException($"setting '{key}' must be an http or https address, not '{shown}'");
    }

    /// <summary>The address under a key that must be present; missing or not a web address throws naming the key.</summary>
    public static string Required(IReadOnlyDictionary<string, string> dict, string key) => Web(key, SettingText.Required(dict, key));
}
