// The size of the screen (the window's drawable area on the desktop) as start-up code reads it, and
// the window size the host was configured with. The host sets the source when it opens its window.
namespace Shell.Startup;

/// <summary>Where start-up code reads the screen size from.</summary>
public static class ScreenSize
{
    /// <summary>The window size the host opens with, 1280 x 720 unless the host says otherwise.</summary>
    public static (int Width, int Height) Configured { get; set; } = (1280, 720);

    /// <summary>Reads the current screen size; without a host it is the configured size.</summary>
    public static Func<(int Width, int Height)> Current { get; set; } = () => Configured;

    /// <summary>Back to the defaults (for tests).</summary>
    internal static void Reset()
    {
        Configured = (1280, 720);
        Current = () => Configured;
    }
}
