// The hint line of a failed package step: what is missing, in the player's language, when the cause is
// one a person can act on: no manifest key in the settings, no server answering at the CDN root, a
// server without files for this platform, or an offline run whose shipped files lack a package. The alert's own text stays the general one the step shows;
// any other failure keeps the dialog's usual hint. The log still carries the full error.
using Shell.Foundation.Settings;

namespace Shell.Startup;

/// <summary>Picks the hint line for a package step that failed.</summary>
public static class PackageFailureHint
{
    /// <summary>Missing key: the manifests cannot be checked.</summary>
    public const string NoManifestKey = "IDS_SHELL_HINT_NO_MANIFEST_KEY";
    /// <summary>Nobody answers at the root ({0}).</summary>
    public const string NoServer = "IDS_SHELL_HINT_NO_SERVER";
    /// <summary>The root ({1}) answers, but holds nothing for the platform folder ({0}).</summary>
    public const string NoPlatformFiles = "IDS_SHELL_HINT_NO_PLATFORM_FILES";
    /// <summary>An offline run: the shipped files do not hold what start-up needs.</summary>
    public const string NotShipped = "IDS_SHELL_HINT_NOT_SHIPPED";
    /// <summary>A file that arrived but was refused (damaged, or not the studio's): the retry fetches it again.</summary>
    public const string Refused = "IDS_SHELL_HINT_REFUSED";

    // How the transfers word a connection that never got an answer (socket errors as the system names them).
    private static readonly string[] Unreachable =
    [
        "Connection refused", "Cannot connect", "No such host", "Name or service not known", "nodename nor servname",
        "Network is unreachable", "No route to host", "Temporary failure in name resolution",
    ];

    /// <summary>The hint for <paramref name="error"/> of a step against the package root <paramref name="root"/> in play mode <paramref name="mode"/>, or null for the usual hint.</summary>
    public static string? For(string? error, string? root, string manifestPublicKey, PackagePlayMode mode = PackagePlayMode.Host)
    {
        if (manifestPublicKey.Length == 0) return T.TI18N(NoManifestKey);
        if (mode == PackagePlayMode.Offline) return T.TI18N(NotShipped);
        if (string.IsNullOrEmpty(error) || string.IsNullOrEmpty(root)) return null;
        if (error.Contains("HTTP 404", StringComparison.Ordinal))
            return string.Format(T.TI18N(NoPlatformFiles), root[(root.TrimEnd('/').LastIndexOf('/') + 1)..], root);
        if (Unreachable.Any(text => error.Contains(text, StringComparison.OrdinalIgnoreCase)))
            return string.Format(T.TI18N(NoServer), root);
        return null;
    }

    /// <summary>The hint for a failure of this run's packages (its main root and manifest key).</summary>
    public static string? ForThisRun(string? error) => For(error, ServerContext.RemotePkgCdn1, ShellSettings.Secrets.ManifestPublicKey, PackagePlayModeSetting.Current);
}
