// The screen size in pixels as the shell's platform helpers see it. The engine layer has no screen
// facility of its own yet, so whoever owns the window (the start-up context) sets the source.
namespace Shell.Platform;

/// <summary>The current screen size in pixels.</summary>
public static class ScreenSize
{
    private static readonly Func<(int Width, int Height)> DefaultSource = () => (1280, 720);

    /// <summary>Where the size comes from; the default is the desktop window's default size.</summary>
    public static Func<(int Width, int Height)> Source { get; set; } = DefaultSource;

    /// <summary>The size now.</summary>
    public static (int Width, int Height) Current => Source();

    /// <summary>Back to the default source (for tests).</summary>
    public static void Reset() => Source = DefaultSource;
}
