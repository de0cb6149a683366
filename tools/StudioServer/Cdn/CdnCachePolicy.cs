// What caches on the way may do with each file of the packages' CDN, by what may change under its name
// (the same policy as the production site in deploy/nginx): files named by their content and published
// manifests never change, so they are kept for a year without asking again; the version files and the
// release record name what is current, so every cache asks the server again before using its copy.
using System.Text.RegularExpressions;

namespace Studio.Cdn;

/// <summary>The Cache-Control and content type of CDN files.</summary>
public static partial class CdnCachePolicy
{
    /// <summary>For files whose bytes never change under their name.</summary>
    public const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>For files that name what is current: revalidate on every use.</summary>
    public const string Revalidate = "no-cache";

    /// <summary>The Cache-Control of the CDN file named <paramref name="fileName"/>.</summary>
    public static string For(string fileName) =>
        ContentNamed().IsMatch(fileName) || PublishedManifest().IsMatch(fileName) ? Immutable : Revalidate;

    /// <summary>The content type of the CDN file named <paramref name="fileName"/>: text for manifests, version files, records and text files, bytes otherwise.</summary>
    public static string ContentTypeOf(string fileName) =>
        Path.GetExtension(fileName) switch
        {
            ".manifest" or ".version" or ".record" or ".txt" or ".lua" => "text/plain; charset=utf-8",
            ".json" => "application/json; charset=utf-8",
            _ => "application/octet-stream",
        };

    [GeneratedRegex("^[0-9a-f]{64}\\.[A-Za-z0-9]+$")]
    private static partial Regex ContentNamed();

    [GeneratedRegex("^[A-Za-z0-9._-]+_[0-9]+\\.manifest$")]
    private static partial Regex PublishedManifest();
}
