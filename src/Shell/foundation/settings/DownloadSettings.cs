// How the shell downloads its packages, from the settings (keys below, in base_setting or its
// overrides), with built-in defaults: how many transfers one CDN host serves at a time, the slowest
// body accepted, how far the cache checks its files at start, and what start-up fetches before it
// hands over to the game. "download_before_start" is "all" (every file of the update: one bar for the
// whole of it) or the tags of the art bundles the first screen needs, comma-separated ("" for none);
// the data package's files always come first, since the game's code is in them. A malformed value
// stops start-up with a message naming the key.
using System.Globalization;
using System.Text.Json;
using Formats.Settings;
using Packages.Modes;

namespace Shell.Foundation.Settings;

/// <summary>The download settings of the shell.</summary>
public sealed record DownloadSettings
{
    /// <summary>Setting key of the transfers one host serves at a time.</summary>
    public const string MaxPerHostName = "download_max_per_host";
    /// <summary>Setting key of the slowest body accepted, in bytes per second (0: no minimum).</summary>
    public const string MinimumRateName = "download_min_bytes_per_second";
    /// <summary>Setting key of the check of cached files at start: "high" (SHA-256), "middle" (size) or "low" (present).</summary>
    public const string VerifyLevelName = "cache_verify_level";
    /// <summary>Setting key of what start-up fetches before it hands over: "all", or art tags.</summary>
    public const string BeforeStartName = "download_before_start";

    /// <summary>The value of <see cref="BeforeStartName"/> that fetches the whole update.</summary>
    public const string All = "all";

    /// <summary>The settings every build carries.</summary>
    public static readonly DownloadSettings Defaults = new();

    /// <summary>Transfers one host serves at a time (10 unless set).</summary>
    public int MaxPerHost { get; init; } = 10;

    /// <summary>The slowest body accepted, bytes per second (1024 unless set).</summary>
    public long MinimumBytesPerSecond { get; init; } = 1024;

    /// <summary>The check of cached files at start (SHA-256 unless set).</summary>
    public FileVerifyLevel VerifyLevel { get; init; } = FileVerifyLevel.High;

    /// <summary>Whether start-up fetches every file of the update before it hands over.</summary>
    public bool BeforeStartAll { get; init; }

    /// <summary>The art tags start-up fetches before it hands over (unless it fetches all); "startpage" unless set.</summary>
    public IReadOnlyList<string> BeforeStartTags { get; init; } = ["startpage"];

    /// <summary>The settings of this process; read at each call, as they are asked for once a start.</summary>
    public static DownloadSettings Current => ShellSettings.Read(static text => From(text));

    /// <summary>Takes each setting from the settings text when present, else the default; a bad value throws naming the key.</summary>
    /// <exception cref="BaseSettingException">A value is out of its range or not one of its words.</exception>
    public static DownloadSettings From(string? settingsText) => SettingsJson.Read(settingsText, Defaults, Read);

    private static DownloadSettings Read(JsonElement settings)
    {
        var before = Text(settings, BeforeStartName);
        return new DownloadSettings
        {
            MaxPerHost = (int)Number(settings, MaxPerHostName, Defaults.MaxPerHost, 1, 64),
            MinimumBytesPerSecond = Number(settings, MinimumRateName, Defaults.MinimumBytesPerSecond, 0, 1L << 30),
            VerifyLevel = Text(settings, VerifyLevelName) switch
            {
                null => Defaults.VerifyLevel,
                "high" => FileVerifyLevel.High,
                "middle" => FileVerifyLevel.Middle,
                "low" => FileVerifyLevel.Low,
                _ => throw new BaseSettingException(VerifyLevelName, $"setting \"{VerifyLevelName}\" must be \"high\" (SHA-256), \"middle\" (size) or \"low\""),
            },
            BeforeStartAll = before == All,
            BeforeStartTags = before == null ? Defaults.BeforeStartTags : before == All ? [] : Tags(before),
        };
    }

    private static IReadOnlyList<string> Tags(string text)
    {
        var tags = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        foreach (var tag in tags)
            if (tag.Length > 64 || tag.Any(char.IsControl))
                throw new BaseSettingException(BeforeStartName, $"setting \"{BeforeStartName}\" must be \"{All}\" or art tags separated by commas");
        return tags;
    }

    private static string? Text(JsonElement settings, string key) => SettingsJson.ValueText(settings, key);

    private static long Number(JsonElement settings, string key, long fallback, long least, long most)
    {
        var text = Text(settings, key);
        if (text == null) return fallback;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < least || number > most)
            throw new BaseSettingException(key, $"setting \"{key}\" must be a whole number from {least} to {most}");
        return number;
    }
}
