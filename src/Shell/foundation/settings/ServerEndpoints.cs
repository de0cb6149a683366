// The settings that point every endpoint of the shell at one studio server and its CDN: the version
// check and the notice at its address, the language packages under /reg/lang, the installer under
// /apk, and the packages under /cdn (main) and /cdn2 (fallback), as the studio server and the nginx
// site of deploy/nginx lay them out. On a device the version check's reply names the roots again.
namespace Shell.Foundation.Settings;

/// <summary>The endpoint settings of a studio server at one address.</summary>
public static class ServerEndpoints
{
    /// <summary>The overrides that send every endpoint to the server at <paramref name="baseUrl"/> (no trailing slash).</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Of(string baseUrl) =>
    [
        new("check_apk_path", baseUrl),
        new("url_of_language", baseUrl + "/reg/lang"),
        new("download_apk_path", baseUrl + "/apk"),
        new("cdn_path_pkg1", baseUrl + "/cdn"),
        new("cdn_path_pkg2", baseUrl + "/cdn2"),
    ];
}
