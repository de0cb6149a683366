// The demo's requests to the studio server: a script HTTP client of the shell, made here because
// Lua cannot construct .NET objects, and the signed query of the server's notice endpoint.
using System.Globalization;
using HttpClient = Shell.Startup.HttpClient;

namespace Gameplay;

/// <summary>HTTP helpers for the Lua game.</summary>
public static class GameNet
{
    /// <summary>A new script HTTP client of the shell (signing, three attempts, body limit).</summary>
    public static HttpClient Client() => new();

    /// <summary>
    /// The query of a signed request: channelId, time, account and sign, each percent-encoded; the
    /// signing secret stays in the shell's settings.
    /// </summary>
    public static string SignedQuery(HttpClient client, string channelId, int time, string account) =>
        "channelId=" + client.UrlEncode(channelId)
        + "&time=" + time.ToString(CultureInfo.InvariantCulture)
        + "&account=" + client.UrlEncode(account)
        + "&sign=" + client.GetSign(channelId, time, account);
}
