// The process exit codes of the programs built on the host, in one place: scripts and the launcher
// tell a refused command line from a window that would not open and from a run that failed.
namespace Engine.Hosting;

/// <summary>The exit codes a program on the host ends with.</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally (also after --help or --version).</summary>
    public const int Success = 0;

    /// <summary>The run failed: an asked-for screenshot was not written, or the launcher could not prepare the run.</summary>
    public const int Failure = 1;

    /// <summary>The command line cannot run: an unknown or malformed flag, or an unknown scene.</summary>
    public const int UsageError = 2;

    /// <summary>The host could not start: no window or graphics context could be made.</summary>
    public const int HostFailed = 3;
}
