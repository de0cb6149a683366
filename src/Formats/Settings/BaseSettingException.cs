// The packaged settings cannot be used: a required key is missing, the text is not a JSON object, or
// a secret setting has the wrong form. Start-up stops and shows the message, which names the key.
namespace Formats.Settings;

/// <summary>A fatal fault in the packaged settings or their overrides.</summary>
public sealed class BaseSettingException : Exception
{
    /// <summary>A fault about <paramref name="key"/> (null when it concerns the whole file).</summary>
    public BaseSettingException(string? key, string message, Exception? inner = null) : base(message, inner) => Key = key;

    /// <summary>The settings key at fault, or null when the whole text is unusable.</summary>
    public string? Key { get; }
}
