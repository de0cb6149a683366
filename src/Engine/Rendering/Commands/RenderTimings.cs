// Where a frame's GPU time goes, by camera and by what ran (a pass, a stage of the renderer, the
// frame's set-up and presentation). The GL executor fills it when it is given one: it waits for the
// GPU after every command, which makes frames slower but puts each command's cost where it belongs.
// For profiling only (benchmarks, the debug overlay); frames are never timed otherwise.
using System.Diagnostics;

namespace Engine.Rendering.Commands;

/// <summary>Accumulated GPU time per camera and section.</summary>
public sealed class RenderTimings
{
    private readonly Dictionary<(string Camera, string Section), (double Ms, int Count)> sections = new();
    private long mark;

    /// <summary>Whether each command is booked on its own line under its section (what it is and draws into), not only its section.</summary>
    public bool PerCommand { get; set; }

    /// <summary>Frames counted (the pipeline counts one per rendered frame).</summary>
    public int Frames { get; internal set; }

    /// <summary>Starts timing from now (the GPU has finished everything before).</summary>
    public void Restart() => mark = Stopwatch.GetTimestamp();

    /// <summary>Books the time since the last mark to a camera's section and marks again.</summary>
    public void Book(string camera, string section)
    {
        long now = Stopwatch.GetTimestamp();
        // The frame's own set-up and the overlay of canvases bound to no camera run under no camera name.
        var key = (camera.Length == 0 ? "(no camera)" : camera, section);
        sections.TryGetValue(key, out var v);
        sections[key] = (v.Ms + Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds, v.Count + 1);
        mark = now;
    }

    /// <summary>Milliseconds per frame for each camera and section, most expensive first.</summary>
    public IReadOnlyList<(string Camera, string Section, double MsPerFrame)> PerFrame() =>
        sections.Select(kv => (kv.Key.Camera, kv.Key.Section, kv.Value.Ms / Math.Max(1, Frames)))
            .OrderByDescending(s => s.Item3).ToList();

    /// <summary>The table as text, one section a line with its share of the frame.</summary>
    public string Report()
    {
        var rows = PerFrame();
        double total = rows.Sum(r => r.MsPerFrame);
        var lines = rows.Select(r => $"{r.MsPerFrame,8:F2} ms {100 * r.MsPerFrame / Math.Max(total, 1e-9),5:F1} %  {r.Camera} / {r.Section}");
        return string.Join("\n", lines.Append($"{total,8:F2} ms in all, over {Frames} frames"));
    }

    public void Clear()
    {
        sections.Clear();
        Frames = 0;
    }
}
