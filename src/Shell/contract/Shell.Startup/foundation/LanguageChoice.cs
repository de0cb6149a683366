// The player's language: the game's two languages, the switch between them and the choice kept
// for the next start (the stored "UserLanguage", which the shell's own texts follow at once). A
// switch asks the language processor for the other package; once it is stored and loaded, the Lua
// game is told (ResetLanguageData) and every screen reads its texts again.
using Engine.Platform;

namespace Shell.Startup;

/// <summary>Reads and switches the game's language.</summary>
public static class LanguageChoice
{
    public const string Simplified = "ChineseSimplified";
    public const string Traditional = "ChineseTraditional";

    /// <summary>The game's language now.</summary>
    public static string Current => GameContext.GetInstance().CurLanguage is { Length: > 0 } l ? l : Simplified;

    /// <summary>The language the player chose last time, or "" when none was stored.</summary>
    public static string Stored
    {
        get
        {
            var stored = StoredSettings.GetString(Localization.UserLanguageKey, "");
            return stored is Simplified or Traditional ? stored : "";
        }
    }

    /// <summary>The other of the two languages.</summary>
    public static string Other => Current == Simplified ? Traditional : Simplified;

    /// <summary>Switches the game to <paramref name="language"/>, keeps the choice, and fetches that language's package.</summary>
    public static void SwitchTo(string language)
    {
        if (language is not (Simplified or Traditional)) throw new ArgumentException($"'{language}' is not one of the game's languages", nameof(language));
        var ctx = GameContext.GetInstance();
        EngineLog.Info("switching the language to " + language);
        ctx.CurLanguage = language;
        StoredSettings.SetString(Localization.UserLanguageKey, language);
        Localization.ReloadPlayerLanguage();
        if (ctx.languageProcessor is { } processor)
        {
            // The next package that arrives is loaded into Lua (and ResetLanguageData runs).
            processor.lua_init = true;
            processor._DoGetRemoteLanguageData();
        }
    }
}
