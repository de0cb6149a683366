// What stopped start-up, in the terms the player reads on the fault banner.
namespace Shell.Startup.Ui;

/// <summary>The sort of fault that stops start-up.</summary>
public enum StartupFaultKind
{
    /// <summary>The game's code or scripts failed while starting (a start-up script, a module, a limit).</summary>
    Game,
    /// <summary>The data folder cannot be written.</summary>
    Storage,
    /// <summary>The packaged settings are malformed or cannot be applied.</summary>
    Settings,
    /// <summary>The game's code, scripts or schemas did not load from the data package (a retry fetches them again).</summary>
    GameData,
}
