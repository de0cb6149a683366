// Where the requests and the version check find the start-up dialog and the loading page's message
// line. The start-up chain points these at its own alert window and loading page; a missing one makes
// a prompt fall back to retrying at once and a status text go to the log only.
using Engine.Platform;

namespace Shell.Startup;

/// <summary>The dialog and message line of start-up, as seen by the requests.</summary>
public static class StartupDialogs
{
    /// <summary>The alert dialog, or null while start-up has none.</summary>
    public static Func<IAlertDialog?> Alert { get; set; } = () => null;

    /// <summary>The loading page's message line, or null while start-up has none.</summary>
    public static Func<IMessageLine?> Page { get; set; } = () => null;

    /// <summary>Shows <paramref name="text"/> on the loading page if there is one.</summary>
    public static void ShowMessage(string text)
    {
        var page = Page();
        if (page != null) page.Show(text);
        else EngineLog.Info(text);
    }

    /// <summary>Back to no dialog and no page (for tests).</summary>
    internal static void Reset()
    {
        Alert = () => null;
        Page = () => null;
    }
}
