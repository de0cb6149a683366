// Command-line flags shared by the hosts. Unknown arguments are kept for the program.
using System.Globalization;

namespace Engine.Hosting;

/// <summary>What the command line asks of a host.</summary>
public sealed class HostOptions
{
    /// <summary>End after this many frames; null runs until the window closes or the application quits.</summary>
    public int? Frames { get; set; }

    /// <summary>Write the last frame as PNG here.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; }

    /// <summary>The platform to run as (android, ios, web, windows, linux, mac).</summary>
    public string? Platform { get; set; }

    /// <summary>The registered scene to open first instead of the program's own.</summary>
    public string? Scene { get; set; }

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public string Title { get; set; } = "Game";

    /// <summary>Arguments the host does not know, in order.</summary>
    public List<string> Remaining { get; } = new();

    /// <summary>Reads the host flags; throws <see cref="ArgumentException"/> with a readable message on bad values.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--frames":
                    string n = Value(args, ref i, a);
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a whole number of at least 1, not '{n}'");
                    o.Frames = frames;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i, a); break;
                case "--headless": o.Headless = true; break;
                case "--platform": o.Platform = Value(args, ref i, a); break;
                case "--scene": o.Scene = Value(args, ref i, a); break;
                default: o.Remaining.Add(a); break;
            }
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{flag} needs a value");
        return args[++i];
    }
}
