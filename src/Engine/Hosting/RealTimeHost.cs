// A headless host on the real clock: frames run back to back (no cap) or paced to a frame rate.
// `--headless` runs on it, and so do benchmarks where real I/O must keep pace with game time.
using Engine.Core;

namespace Engine.Hosting;

/// <summary>Runs a fresh runtime without a window on the machine's clock.</summary>
public sealed class RealTimeHost : IDisposable
{
    private readonly TimeProvider clock = TimeProvider.System;

    /// <summary>Creates a runtime on the real clock and makes it current.</summary>
    public RealTimeHost() => Runtime = new Runtime(new RuntimeOptions { Clock = clock });

    public Runtime Runtime { get; }

    /// <summary>Frames per second to pace to; 0 runs frames back to back.</summary>
    public int FrameRate { get; set; }

    /// <summary>Runs one frame, then waits out the rest of the frame's time when paced.</summary>
    public void Step()
    {
        long start = clock.GetTimestamp();
        Runtime.RunFrame();
        if (FrameRate <= 0) return;
        double rest = 1.0 / FrameRate - clock.SecondsSince(start);
        if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> ran; returns the frames run, or -1 when it never held.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int frames = 0; frames < maxFrames; frames++)
        {
            if (condition()) return frames;
            Step();
        }
        return condition() ? maxFrames : -1;
    }

    public void Dispose() => Runtime.Dispose();
}
