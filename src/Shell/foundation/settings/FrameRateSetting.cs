// The frame rate the game runs at: the setting "target_frame_rate" (frames per second, 60 unless
// set), from the packaged settings or their overrides (`--setting target_frame_rate=30`). Fewer
// frames cost less on slow machines and on software renderers; a value outside 10 to 240 is refused
// naming the key, as every bad setting is.
using System.Globalization;
using System.Text.Json;
using Formats.Settings;

namespace Shell.Foundation.Settings;

/// <summary>Reads the target frame rate from the settings.</summary>
public static class FrameRateSetting
{
    public const string Key = "target_frame_rate";
    public const int Default = 60, Lowest = 10, Highest = 240;

    /// <summary>The target frame rate of this process's settings.</summary>
    public static int Current => ShellSettings.Read(static text => From(text));

    /// <summary>The frame rate in a settings text, or <see cref="Default"/> when it names none.</summary>
    /// <exception cref="BaseSettingException">The value is not a whole number from 10 to 240.</exception>
    public static int From(string? settingsText)
    {
        if (settingsText == null) return Default;
        JsonDocument document;
        try { document = JsonDocument.Parse(settingsText); }
        catch (JsonException) { return Default; }
        using var _ = document;
        if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(Key, out var value)
            || value.ValueKind == JsonValueKind.Null) return Default;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps < Lowest || fps > Highest)
            throw new BaseSettingException(Key, $"setting \"{Key}\" must be a whole number of frames per second from {Lowest} to {Highest}");
        return fps;
    }
}
