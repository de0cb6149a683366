// Platform features the game asks for (clipboard, package name). The base answers for platforms
// without a native clipboard bridge: it logs that the clipboard is missing and takes the package name
// from the application identifier.
using Engine.Platform;

namespace Shell.Platform;

/// <summary>Clipboard and package name for platforms without their own bridge.</summary>
public class BasePlatformFeature
{
    /// <summary>Puts text on the clipboard.</summary>
    public virtual void SetClipboardText(string text) => EngineLog.Error("SetClipboardText not implemented");

    /// <summary>The clipboard's text, or empty text.</summary>
    public virtual string GetClipboardText()
    {
        EngineLog.Error("GetClipboardText not implemented");
        return "";
    }

    /// <summary>The application's package name.</summary>
    public virtual string GetPackageName() => Application.Identifier;
}
