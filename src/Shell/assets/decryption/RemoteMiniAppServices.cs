// CDN URLs for builds on a messaging app's mini-game platform, which keep bundles apart from the
// other files: a name ending in ".bundle" goes to the bundle servers, any other (version files,
// manifests, raw files) to the host servers.
using Packages.Services;

namespace Shell.Assets.Decryption;

/// <summary>Main and fallback URLs with separate servers for bundles.</summary>
public sealed class RemoteMiniAppServices : IRemoteServices
{
    private readonly string? _defaultHostServer;
    private readonly string? _fallbackHostServer;
    private readonly string? _defaultBundleServer;
    private readonly string? _fallbackBundleServer;

    /// <summary>Host and bundle roots, main and fallback, without trailing slashes.</summary>
    public RemoteMiniAppServices(string? defaultHostServer, string? fallbackHostServer, string? defaultBundleServer, string? fallbackBundleServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
        _defaultBundleServer = defaultBundleServer;
        _fallbackBundleServer = fallbackBundleServer;
    }

    /// <summary>The main URL: the bundle server for bundles, the host server otherwise.</summary>
    public string GetRemoteMainURL(string fileName) => RemoteServices.Join(IsBundle(fileName) ? _defaultBundleServer : _defaultHostServer, fileName);

    /// <summary>The fallback URL: the bundle server for bundles, the host server otherwise.</summary>
    public string GetRemoteFallbackURL(string fileName) => RemoteServices.Join(IsBundle(fileName) ? _fallbackBundleServer : _fallbackHostServer, fileName);

    private static bool IsBundle(string? fileName) => fileName != null && fileName.EndsWith(".bundle", StringComparison.Ordinal);
}
