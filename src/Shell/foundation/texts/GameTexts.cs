// The game's own words, for screens the shell draws for the game (the settings popup, the
// mini-game): looked up in the game's language package, the one the Lua game downloads and
// switches, with the text given beside the key when the package has none (an older package, or no
// Lua game at all).
using System.Globalization;
using Shell.Startup;

namespace Shell.Foundation.Texts;

/// <summary>Texts from the game's language package, with fallbacks.</summary>
public static class GameTexts
{
    /// <summary>The text of <paramref name="key"/> in the language package, or <paramref name="fallback"/> when it has none.</summary>
    public static string Get(string key, string fallback)
    {
        var text = GameContext.GetInstance().GetTargetTxtOfLanguage(key);
        return text == key || string.IsNullOrEmpty(text) ? fallback : text;
    }

    /// <summary>
    /// What the texts are read from now: the loaded language table. A new one arrives with every package the game
    /// loads (a language switch among them), so a screen that keeps the one it read from knows when to read again.
    /// </summary>
    public static object? Source => GameContext.GetInstance().languageLuaTableData;

    /// <summary><see cref="Get"/> as a composite format ("{0}") filled with <paramref name="args"/>; a broken format reads as the fallback.</summary>
    public static string Format(string key, string fallback, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, Get(key, fallback), args); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, fallback, args); }
    }
}
