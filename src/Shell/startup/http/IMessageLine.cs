// The loading page's message line as the version check uses it.
namespace Shell.Startup;

/// <summary>Shows a status text on the start page.</summary>
public interface IMessageLine
{
    /// <summary>Shows the page with <paramref name="text"/> as its message.</summary>
    void Show(string text);
}
