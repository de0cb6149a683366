// The User-Agent of every request the shell and the game send (version check, language package,
// package downloads, signed requests, on-demand loads): the shell and its version, then the game, its
// package name and the platform, e.g. "Shell/1.0.9 (kmtz; com.varogames.kmtz; android)". CDN
// firewalls that refuse requests without one let it through, and an operator's access log tells
// which build asked. The names are build constants the game scripts can also write, so anything
// that could break the header is replaced.
using Engine.Platform;
using Shell.Foundation.Settings;

namespace Shell.Foundation.Http;

/// <summary>Builds and applies the shell's User-Agent.</summary>
public static class ShellUserAgent
{
    /// <summary>The product name the header starts with.</summary>
    public const string Product = "Shell";

    /// <summary>The User-Agent of this build on <paramref name="platform"/>.</summary>
    public static string For(RuntimePlatform platform) =>
        $"{Product}/{Token(CSVersion.Version)} ({Token(CSVersion.GameName)}; {Token(CSVersion.GamePackageName)}; {Token(PlatformFolder.Of(platform))})";

    /// <summary>Makes every HTTP request of the process carry the User-Agent of this build on the current platform.</summary>
    public static void Apply() => Engine.Net.WebRequest.UserAgent = For(Application.Platform);

    // Letters, digits, '.', '-' and '_' are safe both in a product token and in a comment.
    private static string Token(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "unknown";
        var chars = text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '-').ToArray();
        return new string(chars);
    }
}
