// Every tunable the shell runs with, in one record with its defaults: the ones the settings layers
// may change (body limits, the play mode, downloads, the Lua state's limits; their keys are in Keys
// below, the one list SettingKeys checks against) and the built-in ones (connections per server,
// download lanes and retries, the worker-job cap, the editor's Lua folder). The context builds it once
// the settings layers are composed (start-up's settings step) and everything after reads it there.
using Formats.Settings;
using Shell.Foundation.Http;

namespace Shell.Foundation.Settings;

/// <summary>The shell's tunables for one run, with every default.</summary>
public sealed record ShellTunables
{
    /// <summary>The tunables every build starts with.</summary>
    public static readonly ShellTunables Defaults = new();

    // ---- from the settings layers ----

    /// <summary>The largest bodies of the shell's requests.</summary>
    public RequestLimits Requests { get; init; } = RequestLimits.Defaults;

    /// <summary>How the resource packages run ("play_mode").</summary>
    public PackagePlayMode PlayMode { get; init; } = PackagePlayMode.Host;

    /// <summary>How the packages are downloaded.</summary>
    public DownloadSettings Downloads { get; init; } = DownloadSettings.Defaults;

    /// <summary>The Lua state's time budget and heap limit.</summary>
    public ScriptLimits Scripts { get; init; } = ScriptLimits.Defaults;

    // ---- built in ----

    /// <summary>Connections the engine's HTTP client opens to one server at a time.</summary>
    public int MaxConnectionsPerServer { get; init; } = 512;

    /// <summary>Transfers one package downloader runs at a time.</summary>
    public int DownloadLanes { get; init; } = 10;

    /// <summary>Retries of a failed package file before its download fails.</summary>
    public int DownloadRetries { get; init; } = 3;

    /// <summary>Thread-pool jobs the scripts' worker queue (Loom) runs at a time.</summary>
    public int WorkerJobLimit { get; init; } = 8;

    /// <summary>The folder whose Lua files a Windows player run loads over the packaged ones, when it exists.</summary>
    public string LuaLocalOverrideFolder { get; init; } = "D:/kmtz/data/lua";

    /// <summary>
    /// The tunables of a composed settings text: each setting from the text when present, else its default.
    /// </summary>
    /// <exception cref="BaseSettingException">A value is malformed or out of its range; the message names its key.</exception>
    public static ShellTunables From(string? settingsText) => Defaults with
    {
        Requests = RequestLimits.From(settingsText),
        PlayMode = PackagePlayModeSetting.From(settingsText),
        Downloads = DownloadSettings.From(settingsText),
        Scripts = ScriptLimits.From(settingsText),
    };

    /// <summary>The keys of the packaged settings record (endpoints and switches).</summary>
    public static IReadOnlyList<string> BaseSettingKeys { get; } =
    [
        "check_apk_path", "debug", "check_apk", "download_apk_path", "url_of_language", "nocheck_time",
        "cdn_path_pkg1", "cdn_path_pkg2", "vexlin_cdn_path_pkg1", "vexlin_cdn_path_pkg2",
    ];

    /// <summary>Every settings key some part of the shell reads.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        .. BaseSettingKeys,
        ShellSecrets.ScriptKeyName, ShellSecrets.BundleFillerLengthName, ShellSecrets.BundleByteMaskName,
        ShellSecrets.SigningSecretName, ShellSecrets.ManifestPublicKeyName,
        RequestLimits.VersionReplyName, RequestLimits.LanguagePackageName, RequestLimits.RemoteTextName,
        RequestLimits.ScriptResponseName, RequestLimits.PingResponseName,
        CrashReporterSetting.AppIdKey,
        PackagePlayModeSetting.Name,
        ScriptLimits.TimeBudgetName, ScriptLimits.HeapLimitName,
        FrameRateSetting.Key,
        DownloadSettings.MaxPerHostName, DownloadSettings.MinimumRateName, DownloadSettings.VerifyLevelName, DownloadSettings.BeforeStartName,
    ];
}
