// Sorts the locations a web request is given into web addresses (http, https) and local files
// ("file://" URLs and plain paths, as the file loaders build them), and refuses everything else.
// Nothing here ever hands a location to a shell or another program.
namespace Engine.Net;

/// <summary>A request location after classification: a web address, a local file, or refused with a reason.</summary>
internal sealed record WebLocation(Uri? Web, string? FilePath, string? Refusal)
{
    /// <summary>Classifies <paramref name="location"/>.</summary>
    public static WebLocation Parse(string? location)
    {
        if (string.IsNullOrWhiteSpace(location)) return Refused("Empty URL");
        var scheme = SchemeOf(location);
        if (scheme == null) return new WebLocation(null, PlainPath(location), null);
        switch (scheme)
        {
            case "http":
            case "https":
                return Uri.TryCreate(location, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host)
                    ? new WebLocation(uri, null, null)
                    : Refused($"Malformed URL: {location}");
            case "file":
                return FileUrl(location);
            default:
                return Refused($"Unsupported URL scheme '{scheme}' (only http, https and file are allowed): {location}");
        }
    }

    private static WebLocation Refused(string reason) => new(null, null, reason);

    // A scheme has at least two characters, so "C:\games\x" stays a plain Windows path.
    private static string? SchemeOf(string location)
    {
        var colon = location.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(location[0])) return null;
        for (var i = 1; i < colon; i++)
        {
            var c = location[i];
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return null;
        }
        return location[..colon].ToLowerInvariant();
    }

    // "file:///abs/x", "file://localhost/abs/x", and the "file:///" + "/abs/x" form the loaders build.
    private static WebLocation FileUrl(string location)
    {
        var rest = location["file:".Length..];
        var end = rest.IndexOfAny(['?', '#']);
        if (end >= 0) rest = rest[..end];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            var slash = rest.IndexOf('/');
            var host = slash < 0 ? rest : rest[..slash];
            if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                return Refused($"File URL with a remote host is not supported: {location}");
            rest = slash < 0 ? "" : rest[slash..];
        }
        string path;
        try { path = Uri.UnescapeDataString(rest); }
        catch (UriFormatException) { return Refused($"Malformed URL: {location}"); }
        if (path.Length == 0) return Refused($"File URL without a path: {location}");
        // "/C:/x" names a Windows drive.
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':')
            path = path[1..];
        else if (path[0] == '/')
            path = "/" + path.TrimStart('/');
        return new WebLocation(null, Path.GetFullPath(path), null);
    }

    private static string PlainPath(string location) => Path.GetFullPath(location);
}
