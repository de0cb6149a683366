// The CDN URLs of a package's files: the main and the fallback root, each joined to the file name
// with a single "/".
using Packages.Services;

namespace Shell.Assets.Decryption;

/// <summary>Main and fallback URLs of a package's files.</summary>
public sealed class RemoteServices : IRemoteServices
{
    private readonly string? _defaultHostServer;
    private readonly string? _fallbackHostServer;

    /// <summary>Roots without a trailing slash.</summary>
    public RemoteServices(string? defaultHostServer, string? fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    /// <summary>The main root, "/" and the file name.</summary>
    public string GetRemoteMainURL(string fileName) => Join(_defaultHostServer, fileName);

    /// <summary>The fallback root, "/" and the file name.</summary>
    public string GetRemoteFallbackURL(string fileName) => Join(_fallbackHostServer, fileName);

    /// <summary>Root and name joined by one "/"; a null or empty part adds nothing.</summary>
    internal static string Join(string? root, string? fileName) => (root ?? "") + "/" + (fileName ?? "");
}
