// Start-up's part of what the game's scripts may reach of .NET (the rest is the scripting layer's
// LuaAllowList): the context ("ctx") and the start-up objects its members hand out, and the settings
// popup. The run's services join the two into the Lua state's exposure.
using Shell.Startup.Ui;

namespace Shell.Startup;

/// <summary>Start-up's types open to the game's scripts.</summary>
public static class StartupLuaTypes
{
    /// <summary>The listed types.</summary>
    public static readonly Type[] Types =
    [
        typeof(GameContext), typeof(GameEnter), typeof(GameStart), typeof(LoadingPage), typeof(AlertWindow),
        typeof(SettingsPopup),
    ];

    /// <summary>Members of open types that scripts may not reach: the script key.</summary>
    public static readonly (Type Type, string Member)[] Withheld =
    [
        (typeof(GameContext), nameof(GameContext.xxKey)),
        (typeof(GameContext), nameof(GameContext.XXKey)),
    ];
}
