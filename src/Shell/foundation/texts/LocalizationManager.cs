// The refresh event of localised text widgets: raising it makes every enabled widget re-read its key.
// The shell itself never raises it; the game does after it has switched language.
namespace Shell.Foundation.Texts;

/// <summary>The event that refreshes localised text widgets.</summary>
public static class LocalizationManager
{
    /// <summary>Raised to make every enabled localised widget re-read its key.</summary>
    public static event GameVoidDelegate? OnLocalize;

    /// <summary>Whether any widget listens.</summary>
    public static bool HasSubscribers => OnLocalize != null;

    /// <summary>Raises <see cref="OnLocalize"/>.</summary>
    public static void Localize() => OnLocalize?.Invoke();

    /// <summary>Drops every listener (for tests).</summary>
    internal static void Reset() => OnLocalize = null;
}
