// What `--offline` makes of a run: no request leaves the process (the engine refuses every HTTP
// request at once, so nothing waits on a time-out), the network reads as unreachable, the version
// check does not run (its setting "check_apk" is off) and the packages start from the shipped files
// only ("play_mode" offline). The settings go in before the --setting flags, which still win.
using Engine.Platform;
using Shell.Foundation.Settings;

namespace Shell.Startup.CommandLine;

/// <summary>The offline run of the command line.</summary>
public static class OfflineRun
{
    /// <summary>The settings an offline run stands for.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Settings =
    [
        new("check_apk", "false"),
        new(PackagePlayModeSetting.Name, "offline"),
    ];

    /// <summary>Cuts the process off the network; <paramref name="network"/> (the --network flag) still says what the game sees.</summary>
    public static void Apply(NetworkReachability? network)
    {
        Engine.Net.WebRequest.Offline = true;
        Application.InternetReachability = network ?? NetworkReachability.NotReachable;
    }
}
