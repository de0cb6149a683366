// The headless host: a runtime on an injected clock, stepped frame by frame. Tests use it, and
// so does `--headless`; everything but drawing and polling the real mouse runs the same.
using Engine.Core;

namespace Engine.Hosting;

/// <summary>Runs a fresh runtime without a window; frames advance only when stepped.</summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>A frame at 60 frames per second.</summary>
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    /// <summary>Creates a runtime on a manual clock and makes it current.</summary>
    public HeadlessHost() : this(new ManualClock()) { }

    private HeadlessHost(ManualClock clock)
    {
        Clock = clock;
        Runtime = new Runtime(new RuntimeOptions { Clock = clock });
    }

    public ManualClock Clock { get; }
    public Runtime Runtime { get; }

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(double seconds = DefaultFrameSeconds)
    {
        Clock.Advance(seconds);
        Runtime.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="secondsPerFrame"/> each.</summary>
    public void StepFrames(int frames, double secondsPerFrame = DefaultFrameSeconds)
    {
        for (int i = 0; i < frames; i++) Step(secondsPerFrame);
    }

    /// <summary>Steps until the condition holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double secondsPerFrame = DefaultFrameSeconds)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(secondsPerFrame);
        }
        return condition();
    }

    /// <summary>Steps until the condition holds, giving worker threads real time between frames (for real I/O).</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan limit, double secondsPerFrame = DefaultFrameSeconds)
    {
        long start = TimeProvider.System.GetTimestamp();
        while (TimeProvider.System.GetElapsedTime(start) < limit)
        {
            if (condition()) return true;
            Step(secondsPerFrame);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
