// How the resource packages run, a setting ("play_mode"): "host", the default, brings them up to date
// from the CDN over the shipped files and the cache; "offline" starts them from the files shipped with
// the application only and downloads nothing (a build for a place without network, or `--offline`).
// Any other value stops start-up with a message naming the key.
using System.Text.Json;
using Formats.Settings;

namespace Shell.Foundation.Settings;

/// <summary>The packages' play modes a build can choose.</summary>
public enum PackagePlayMode
{
    Host,
    Offline,
}

/// <summary>Reads the "play_mode" setting.</summary>
public static class PackagePlayModeSetting
{
    public const string Name = "play_mode";

    /// <summary>The play mode of this process's settings.</summary>
    public static PackagePlayMode Current => ShellSettings.Read(static text => From(text));

    /// <summary>The play mode a settings text names; host when it names none.</summary>
    /// <exception cref="BaseSettingException">The value is not "host" or "offline".</exception>
    public static PackagePlayMode From(string? settingsText)
    {
        if (settingsText == null) return PackagePlayMode.Host;
        JsonDocument document;
        // A text that is not a JSON object is reported by the packaged settings themselves.
        try { document = JsonDocument.Parse(settingsText); }
        catch (JsonException) { return PackagePlayMode.Host; }
        using var _ = document;
        if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(Name, out var value)) return PackagePlayMode.Host;
        return value.ValueKind == JsonValueKind.String ? value.GetString() switch
        {
            "host" => PackagePlayMode.Host,
            "offline" => PackagePlayMode.Offline,
            _ => throw Refused(),
        } : throw Refused();
    }

    private static BaseSettingException Refused() => new(Name, $"setting \"{Name}\" must be \"host\" or \"offline\"");
}
