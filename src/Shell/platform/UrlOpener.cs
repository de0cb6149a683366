// Opens web addresses in the system's browser. Only absolute http and https addresses are accepted,
// and the address is handed to a fixed opener program as one argument, never through a shell, so no
// text in it can become a command. Without a display (headless runs) nothing is started.
using System.Diagnostics;
using Engine.Platform;

namespace Shell.Platform;

/// <summary>Hands http and https addresses to the system's opener.</summary>
public static class UrlOpener
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Action<ProcessStartInfo> Launch = DefaultLaunch;
        public Func<bool> HasDisplay = DefaultHasDisplay;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Starts the prepared opener; replaceable so tests can see what would run without starting it.</summary>
    public static Action<ProcessStartInfo> Launch { get => S.Launch; set => S.Launch = value; }

    /// <summary>Whether a display is there to open a browser on; replaceable for tests.</summary>
    public static Func<bool> HasDisplay { get => S.HasDisplay; set => S.HasDisplay = value; }

    /// <summary>The address as an absolute http or https URI, or null with the reason.</summary>
    public static Uri? Check(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address)) { reason = "the address is empty"; return null; }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{uri.Scheme}' is not http or https"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "it has no host"; return null; }
        return uri;
    }

    /// <summary>The opener program and its single argument for this operating system.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open");
        else info = new ProcessStartInfo("xdg-open");
        // The escaped absolute form: starts with the scheme, so it can never read as an option.
        info.ArgumentList.Add(uri.AbsoluteUri);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }

    /// <summary>Opens the address; refuses anything but http and https and logs why. Returns whether an opener was started.</summary>
    public static bool Open(string? address)
    {
        var uri = Check(address, out var reason);
        if (uri == null)
        {
            EngineLog.Error($"Not opening address '{address}': {reason}");
            return false;
        }
        if (!HasDisplay())
        {
            EngineLog.Info($"No display to open {uri.AbsoluteUri} on; skipped");
            return false;
        }
        try
        {
            Launch(StartInfoFor(uri));
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static void DefaultLaunch(ProcessStartInfo info)
    {
        // The opener hands the address to the browser and exits; the runtime reaps it.
        using var process = Process.Start(info);
    }

    private static bool DefaultHasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
