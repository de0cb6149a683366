// Screen orientations the game allows the device to rotate to, and the screen-sleep settings.
namespace Engine.Platform;

/// <summary>Screen orientations, combinable into the set the device may rotate to.</summary>
[Flags]
public enum ScreenOrientations
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
    Landscape = LandscapeLeft | LandscapeRight,
    All = Portrait | PortraitUpsideDown | Landscape,
}

/// <summary>Special values of <see cref="Application.SleepTimeout"/>.</summary>
public static class ScreenSleep
{
    /// <summary>The screen never dims or sleeps while the game runs.</summary>
    public const int Never = -1;

    /// <summary>The device's own sleep setting applies.</summary>
    public const int SystemSetting = -2;
}
