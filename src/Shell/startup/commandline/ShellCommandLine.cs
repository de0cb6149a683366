// The shell's one command line, read once with System.CommandLine: every flag with its help text,
// "--flag value" and "--flag=value" alike, readable errors that name the flag, and --help. The
// shell's entry and the demo launcher both read their arguments here, so a flag means the same
// whichever program is started.
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Engine.Hosting;
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Scripting;

namespace Shell.Startup.CommandLine;

/// <summary>Reads the shell's command line.</summary>
public static class ShellCommandLine
{
    /// <summary>The text key the error dialog shows when --show-alert names none.</summary>
    public const string DefaultAlertKey = "IDS_SHELL_CHECK_CLIENT_FAILED";

    /// <summary>What reading a command line came to: options to run with, or an exit code (after help or errors were printed).</summary>
    public readonly record struct Outcome(ShellOptions? Options, int ExitCode);

    private static readonly Option<bool> Demo = new("--demo")
    {
        Description = "Run against the demo studio server on a free loopback port, as Android unless --platform is given (through the demo launcher: bash scripts/run.sh --demo)",
    };

    /// <summary>
    /// Nullable so that a flag left out reads as null, which the options take as full speed, and
    /// not as a rate of zero.
    /// </summary>
    private static readonly Option<int?> CdnRate = new("--cdn-rate")
    {
        Description = "(demo launcher only) The demo CDN sends each file at this many bytes a second, to watch the download bar and the lobby's download (start with an empty data folder to see start-up's)",
        HelpName = "BYTES",
        CustomParser = ParseCdnRate,
    };

    /// <summary>
    /// The flag may be repeated: the library gathers the values into one array in command-line
    /// order. ParseSettings only checks their shape, and Pairs splits them later, once the whole
    /// line is known to be free of errors.
    /// </summary>
    private static readonly Option<string[]> Setting = new("--setting")
    {
        Description = "Override one key of the packaged settings; repeatable, later ones win (values are JSON strings: --setting debug=true)",
        HelpName = "key=value",
        CustomParser = ParseSettings,
    };

    private static readonly Option<int?> Frames = new("--frames")
    {
        Description = "End after N frames (without it the shell runs until it quits or its window closes)",
        HelpName = "N",
        CustomParser = ParseFrames,
    };

    /// <summary>
    /// No parser here ties the path to --frames or --headless. Parse passes it on through
    /// ToHostOptions and reports whatever Problem() answers.
    /// </summary>
    private static readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Write the last of --frames N frames as PNG (needs the window)",
        HelpName = "PATH",
    };

    private static readonly Option<string?> Scene = new("--scene")
    {
        Description = "Open another registered scene first: board-config (the designers' board editor); the demo launcher adds the development scenes (ui-gallery, render-gallery, minigame, minigame-screens, minigame-lobby)",
        HelpName = "NAME",
    };

    /// <summary>
    /// ParseWindowSize checks the shape only, so 1x1 gets past it. The size then travels in the
    /// host options, which Parse asks for a problem before it accepts the line.
    /// </summary>
    private static readonly Option<(int Width, int Height)?> WindowSize = new("--window-size")
    {
        Description = "Open the window at WIDTHxHEIGHT pixels (default 1280x720; at least 800x450, at most 16384 a side); it can be resized and made full screen (F11) while it runs",
        HelpName = "WIDTHxHEIGHT",
        CustomParser = ParseWindowSize,
    };

    private static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run the frames without a window (the draw list is built and dropped)",
    };

    private static readonly Option<bool> PlainRender = new("--plain-render")
    {
        Description = "Draw with every render feature off (glow, outline, blur...), to compare with the passes on",
    };

    private static readonly Option<bool> RenderOverlay = new("--render-overlay")
    {
        Description = "Open the render debug overlay at start: each camera's passes and textures, a switch per feature (F3 shows and hides it)",
    };

    /// <summary>
    /// Three cases come out of this flag: left out it is null and no dialog is asked for, bare it
    /// gives DefaultAlertKey, and with a value it gives that value unchecked. The arity of zero or
    /// one is what lets the bare form through.
    /// </summary>
    private static readonly Option<string?> ShowAlert = new("--show-alert")
    {
        Description = $"Raise the start-up error dialog with the text of KEY (default {DefaultAlertKey}), to look at it",
        HelpName = "KEY (optional)",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => r.Tokens.Count == 0 ? DefaultAlertKey : r.Tokens[0].Value,
    };

    private static readonly Option<string?> MiniGame = new("--minigame")
    {
        Description = "Open the merge-two mini-game at once from the content folder, as the game would open it, in its lobby or straight on the board (development, through the demo launcher: bash scripts/run.sh --minigame; play it with the mouse)",
        HelpName = "lobby|board",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            // A bare --minigame means the lobby, while a flag left out stays null and opens no
            // mini-game.
            var start = r.Tokens.Count == 0 ? "lobby" : r.Tokens[0].Value;
            // The match is exact and case-sensitive, so "Board" is refused.
            if (start is not ("lobby" or "board")) r.AddError($"--minigame opens in the lobby or on the board, not '{start}'");
            // A refused word is returned too, but it goes nowhere: the error added above makes
            // Parse stop before it reads any value.
            return start;
        },
    };

    /// <summary>
    /// The help lists the names from Application.PlatformNames while Application.ParsePlatform
    /// decides what is accepted, so a new platform name belongs there and not here.
    /// </summary>
    private static readonly Option<RuntimePlatform?> Platform = new("--platform")
    {
        Description = "Run the shell's branches of that platform",
        HelpName = string.Join('|', Application.PlatformNames),
        CustomParser = r => ParseName(r, Application.ParsePlatform),
    };

    private static readonly Option<NetworkReachability?> Network = new("--network")
    {
        Description = "The network reachability the shell sees",
        HelpName = string.Join('|', Application.NetworkNames),
        CustomParser = r => ParseName(r, Application.ParseNetwork),
    };

    private static readonly Option<string?> Editor = new("--editor")
    {
        Description = "Editor run: read the game's Lua scripts from CONTENT/lua and CONTENT/data/lua and reload a script when its file changes (CONTENT defaults to the nearest content/ folder with a lua/ folder at or above the working folder)",
        HelpName = "CONTENT (optional)",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = ParseEditor,
    };

    private static readonly Option<string?> Server = new("--server")
    {
        Description = "Run against a studio server and CDN at URL: the version check, language packages and notice at URL, the packages under URL/cdn and URL/cdn2 (with --demo: none is started here; its development key is used when the launcher made one)",
        HelpName = "URL",
        CustomParser = ParseServer,
    };

    private static readonly Option<bool> Offline = new("--offline")
    {
        Description = "No network: no request leaves the shell, the version check does not run and the packages start from the files shipped with the application only",
    };

    private static readonly Option<bool> ResetCache = new("--reset-cache")
    {
        Description = "Delete the downloaded package files and language package before starting, as on a fresh install (saves, settings and logs stay)",
    };

    /// <summary>
    /// Must stay below the option fields. Static fields are initialised in the order they are
    /// written, and BuildRoot reads those options, so higher up it would find them still null.
    /// </summary>
    private static readonly RootCommand Root = BuildRoot();

    private static RootCommand BuildRoot()
    {
        // An option counts only when it is listed here. A new flag needs its field above, its
        // place in this list, and a line in Parse that copies its value into ShellOptions.
        var root = new RootCommand("The start-up shell of the game: loading page, version check, resource packages, then the Lua game.")
        {
            Demo, CdnRate, Setting, Frames, Screenshot, Scene, WindowSize, Headless, PlainRender, RenderOverlay, ShowAlert, MiniGame, Platform, Network, Editor,
            Server, Offline, ResetCache,
        };
        // --version answers with the version the shell reports to its servers, not the assembly's, and also
        // beside other flags (the launcher's --demo), since it ends the run before any of them matters.
        var version = root.Options.OfType<VersionOption>().Single();
        // The library's own validator refuses --version next to other arguments. Left in place,
        // "--demo --version" would end as a usage error.
        version.Validators.Clear();
        version.Action = new PrintVersion();
        return root;
    }

    /// <summary>The text --version prints: the shell's version, then the build's commit when the build knows it.</summary>
    public static string VersionText()
    {
        // A build without the attribute gives null, which the next line turns into -1, the same as
        // a version without a plus sign.
        var built = typeof(ShellCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The part from the plus sign on is kept, sign included: with "1.0.0+abc" the result is
        // CSVersion.Version followed by "+abc", and the "1.0.0" is dropped.
        int plus = built?.IndexOf('+', StringComparison.Ordinal) ?? -1;
        return plus >= 0 ? CSVersion.Version + built![plus..] : CSVersion.Version;
    }

    /// <summary>
    /// Runs when Parse invokes the result's action. It writes to the output given to Parse, or to
    /// the console when none is configured, and its return value becomes the exit code of the
    /// Outcome.
    /// </summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            (parseResult.InvocationConfiguration.Output ?? Console.Out).WriteLine(VersionText());
            return ExitCodes.Success;
        }
    }

    /// <summary>
    /// Reads <paramref name="args"/>. Help goes to <paramref name="output"/> and ends with exit code 0; errors go to
    /// <paramref name="error"/>, one line each, and end with <see cref="ExitCodes.UsageError"/>.
    /// </summary>
    public static Outcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Looks at the raw arguments before the library does, since the library would accept these
        // shapes with another meaning and leave no error to find afterwards.
        if (Malformed(args) is { } problem) return Fail(error, [problem]);
        var result = Root.Parse(args);
        // Has to come before the action and the values are looked at. The custom parsers return
        // null or a refused value beside their error, and Pairs relies on every setting holding an
        // equals sign. All messages are printed, not just the first.
        if (result.Errors.Count > 0) return Fail(error, result.Errors.Select(e => e.Message));
        // The root command has no action of its own, so an action here comes from a flag such as
        // --help or --version that answers by itself. The run then ends with that action's exit
        // code and without options.
        if (result.Action != null)
            return new Outcome(null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));

        var options = new ShellOptions
        {
            Demo = result.GetValue(Demo),
            CdnRate = result.GetValue(CdnRate),
            Settings = Pairs(result.GetValue(Setting)),
            Frames = result.GetValue(Frames),
            ScreenshotPath = result.GetValue(Screenshot),
            Scene = result.GetValue(Scene),
            Headless = result.GetValue(Headless),
            WindowSize = result.GetValue(WindowSize),
            PlainRender = result.GetValue(PlainRender),
            RenderOverlay = result.GetValue(RenderOverlay),
            ShowAlert = result.GetValue(ShowAlert),
            MiniGame = result.GetValue(MiniGame),
            Platform = result.GetValue(Platform),
            Network = result.GetValue(Network),
            EditorContent = result.GetValue(Editor),
            Server = result.GetValue(Server),
            Offline = result.GetValue(Offline),
            ResetCache = result.GetValue(ResetCache),
        };
        // Each flag is valid alone, so no single parser can see this clash. It is checked once
        // both values are read.
        if (options.Offline && options.Server != null) return Fail(error, ["--offline and --server cannot go together: an offline run asks no server"]);
        // Combinations the host cannot run are command-line errors too, before anything starts.
        if (options.ToHostOptions().Problem() is { } hostProblem) return Fail(error, [hostProblem]);
        return new Outcome(options, ExitCodes.Success);
    }

    // Shapes the parser would otherwise read too kindly: "--scene=" would take the next flag as its
    // value, and "-headless" would be read as "-h" and show the help.
    private static string? Malformed(IReadOnlyList<string> args)
    {
        // Values are scanned as well as flag names, so "--frames -10" stops here with the message
        // about dashes.
        foreach (var arg in args)
        {
            // The first equals sign must also be the last character. "--scene=" is caught, while
            // "--setting=key=" passes, because its first sign comes earlier, and sets key to an
            // empty text.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.EndsWith('=') && arg.IndexOf('=') == arg.Length - 1)
                return $"{arg[..^1]} has no value after '='";
            // Two-character arguments such as "-h" are left to the library, and so is a lone dash.
            if (arg.Length > 2 && arg[0] == '-' && arg[1] != '-')
                return $"Unrecognized flag '{arg}': flags start with two dashes (--{arg[1..]})";
        }
        return null;
    }

    private static Outcome Fail(TextWriter error, IEnumerable<string> messages)
    {
        // Every failed reading ends here, so the hint about --help follows the messages once,
        // however many there are.
        foreach (var m in messages) error.WriteLine(m);
        error.WriteLine("Run with --help to see every flag.");
        return new Outcome(null, ExitCodes.UsageError);
    }

    private static int? ParseCdnRate(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // NumberStyles.None takes digits only: no sign, spaces or separators. "0" fails the lower
        // bound, and "3000000000" does not fit an int, so both get the same message as a word
        // would.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        r.AddError($"--cdn-rate needs a whole number of bytes a second of at least 1, not '{text}'");
        return null;
    }

    private static (int, int)? ParseWindowSize(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // "1600x900" gives two parts. "1600x" gives an empty second part that fails to parse as a
        // number, and "1x2x3" gives three parts, so both are refused.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return (w, h);
        r.AddError($"--window-size needs WIDTHxHEIGHT in pixels (for example 1600x900), not '{text}'");
        return null;
    }

    private static int? ParseFrames(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        // The null returned after this error is not mistaken for a run without a frame limit,
        // because Parse ends on the error first.
        r.AddError($"--frames needs a whole number of at least 1, not '{text}'");
        return null;
    }

    // The content folder of an editor run, checked before anything starts: it must hold the scripts.
    private static string? ParseEditor(ArgumentResult r)
    {
        if (r.Tokens.Count == 0)
        {
            // The bare flag searches from the working folder upwards, so the result depends on
            // where the program was started.
            var found = EditorScripts.FindContent(Directory.GetCurrentDirectory());
            if (found == null) r.AddError($"--editor: no content/ folder with a lua/ folder at or above {Directory.GetCurrentDirectory()}; name the content folder (--editor PATH)");
            return found;
        }
        // Made absolute at once, so a later change of the working folder cannot move it. The error
        // below still quotes the path as it was typed.
        var path = Path.GetFullPath(r.Tokens[0].Value);
        if (!Directory.Exists(Path.Combine(path, "lua")))
        {
            r.AddError($"--editor: '{r.Tokens[0].Value}' holds no lua/ folder of game scripts");
            return null;
        }
        return path;
    }

    // A server is a web address the shell can append its paths to: http or https, a host, no query or fragment.
    private static string? ParseServer(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            && uri.Query.Length == 0 && uri.Fragment.Length == 0)
            return text.TrimEnd('/');
        r.AddError($"--server needs an http or https address such as http://127.0.0.1:5000, not '{text}'");
        return null;
    }

    private static string[] ParseSettings(ArgumentResult r)
    {
        // One slot for each value, in command-line order, which is what lets a later override of
        // the same key win.
        var values = new string[r.Tokens.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var pair = r.Tokens[i].Value;
            int equals = pair.IndexOf('=');
            // Covers a missing equals sign (-1), one in first place (0), and a key made of spaces
            // only. An empty value is allowed.
            if (equals <= 0 || pair[..equals].Trim().Length == 0) r.AddError($"--setting needs key=value, not '{pair}'");
            values[i] = pair;
        }
        return values;
    }

    private static IReadOnlyList<KeyValuePair<string, string>> Pairs(string[]? settings)
    {
        // Without any --setting there may be no array at all; callers get an empty list and need
        // no null check.
        if (settings == null) return [];
        var pairs = new List<KeyValuePair<string, string>>(settings.Length);
        foreach (var pair in settings)
        {
            // Splits at the first equals sign only, so "url=a=b" gives the key "url" and the value
            // "a=b". The key is trimmed and the value kept exactly as typed. Without a sign the
            // slice would throw, which ParseSettings rules out beforehand.
            int equals = pair.IndexOf('=');
            pairs.Add(new(pair[..equals].Trim(), pair[(equals + 1)..]));
        }
        return pairs;
    }

    /// <summary>
    /// Shared by --platform and --network. The struct constraint makes T? a true nullable, so null
    /// can stand for a flag not given.
    /// </summary>
    private static T? ParseName<T>(ArgumentResult r, Func<string, T> parse) where T : struct
    {
        if (r.Tokens.Count == 0) return null;
        try { return parse(r.Tokens[0].Value); }
        catch (ArgumentException e)
        {
            // The exception's message is shown to the user as it stands, so the parse functions
            // passed in must word it for the command line. Exceptions of other types are not
            // caught here.
            r.AddError(e.Message);
            return null;
        }
    }
}
