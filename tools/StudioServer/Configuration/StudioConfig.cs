// What the server answers with: the version-check reply, the language packages, the signed notice
// and the signing secret. Built in code by tests or read from a JSON file by StudioConfigReader.
// The secret is kept out of every text form of this object.
using Studio.Signing;
using Studio.VersionCheck;

namespace Studio.Configuration;

/// <summary>The server's reply configuration.</summary>
public sealed class StudioConfig
{
    /// <summary>The body of the version-check endpoint.</summary>
    public VersionReply VersionReply { get; init; } = VersionReply.Ok;

    /// <summary>URL path under which the language packages are served (no trailing slash).</summary>
    public string LanguagePath { get; init; } = "/reg/lang";

    /// <summary>Every stored language package version.</summary>
    public IReadOnlyList<LanguagePackageFile> LanguagePackages { get; init; } = [];

    /// <summary>Per language, the version served under the URL without a version.</summary>
    public IReadOnlyDictionary<string, string> CurrentLanguageVersions { get; init; } = new Dictionary<string, string>();

    /// <summary>URL path of the signed notice endpoint.</summary>
    public string NoticePath { get; init; } = "/notice";

    /// <summary>The notice text a correctly signed request receives.</summary>
    public string NoticeText { get; init; } = "";

    /// <summary>How far a signed request's time may be from the server's clock; null accepts any time.</summary>
    public TimeSpan? MaxTimeSkew { get; init; }

    /// <summary>The secret signatures are checked with; never written to a log.</summary>
    public string SigningSecret { get; init; } = RequestSignature.DefaultSecret;

    /// <summary>A description without the secret.</summary>
    public override string ToString() =>
        $"StudioConfig(languages {LanguagePackages.Count} files under {LanguagePath}, notice {NoticePath})";
}

/// <summary>One version of one language package.</summary>
public sealed record LanguagePackageFile(string Language, string Version, byte[] Content);
