// Turns a file name of a package into the URLs of its main and fallback servers.
namespace Packages.Services;

/// <summary>The two URLs of a package file.</summary>
public interface IRemoteServices
{
    /// <summary>The URL of <paramref name="fileName"/> on the main server.</summary>
    string GetRemoteMainURL(string fileName);

    /// <summary>The URL of <paramref name="fileName"/> on the fallback server.</summary>
    string GetRemoteFallbackURL(string fileName);
}
