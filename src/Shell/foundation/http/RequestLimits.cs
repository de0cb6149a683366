// The largest bodies the shell's requests accept, one limit per kind of request, in bytes. They are
// settings of the packaged settings layer (the keys below, in base_setting or its overrides) with
// built-in defaults; an answer longer than its limit is refused as a data error without being read
// past it. A malformed value stops start-up with a message naming the key.
using System.Text.Json;
using Shell.Foundation.Settings;

namespace Shell.Foundation.Http;

/// <summary>Body limits of the shell's requests, from the settings.</summary>
public sealed record RequestLimits
{
    /// <summary>Setting key of the version reply's limit.</summary>
    public const string VersionReplyName = "version_reply_max_bytes";
    /// <summary>Setting key of the language package's limit.</summary>
    public const string LanguagePackageName = "language_package_max_bytes";
    /// <summary>Setting key of the remote texts' limit.</summary>
    public const string RemoteTextName = "remote_text_max_bytes";
    /// <summary>Setting key of the script clients' limit.</summary>
    public const string ScriptResponseName = "script_response_max_bytes";
    /// <summary>Setting key of the fire-and-forget GET's limit.</summary>
    public const string PingResponseName = "ping_response_max_bytes";

    /// <summary>The largest limit a setting may give (1 GiB).</summary>
    public const long Largest = 1L << 30;

    /// <summary>The limits every build carries.</summary>
    public static readonly RequestLimits Defaults = new();

    /// <summary>The version and remote-settings reply (4 MiB unless set).</summary>
    public long VersionReply { get; init; } = 4L << 20;

    /// <summary>A downloaded or cached language package (4 MiB unless set).</summary>
    public long LanguagePackage { get; init; } = 4L << 20;

    /// <summary>A remote text fetched for the game scripts (4 MiB unless set).</summary>
    public long RemoteText { get; init; } = 4L << 20;

    /// <summary>An answer to the game scripts' HTTP clients (16 MiB unless set).</summary>
    public long ScriptResponse { get; init; } = 16L << 20;

    /// <summary>The discarded answer of a fire-and-forget GET (64 KiB unless set).</summary>
    public long PingResponse { get; init; } = 64L << 10;

    /// <summary>The limits of this process's settings; read from them at each call, as requests are few.</summary>
    public static RequestLimits Current => ShellSettings.Read(static text => From(text));

    /// <summary>Takes each limit from the settings text when present, else the default; a bad value throws naming the key.</summary>
    /// <exception cref="BaseSettingException">A limit is not a whole number of bytes from 1 to <see cref="Largest"/>.</exception>
    public static RequestLimits From(string? settingsText) => SettingsJson.Read(settingsText, Defaults, settings => new RequestLimits
    {
        VersionReply = Bytes(settings, VersionReplyName) ?? Defaults.VersionReply,
        LanguagePackage = Bytes(settings, LanguagePackageName) ?? Defaults.LanguagePackage,
        RemoteText = Bytes(settings, RemoteTextName) ?? Defaults.RemoteText,
        ScriptResponse = Bytes(settings, ScriptResponseName) ?? Defaults.ScriptResponse,
        PingResponse = Bytes(settings, PingResponseName) ?? Defaults.PingResponse,
    });

    private static long? Bytes(JsonElement settings, string key) => SettingsJson.WholeNumber(settings, key, 1, Largest, "bytes");
}
