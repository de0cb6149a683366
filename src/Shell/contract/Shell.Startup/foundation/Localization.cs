// The shell's own texts: small key-to-text tables packaged with the application, one per script of
// Chinese ("zh-cn", "zh-tw"). Which table loads follows the player's stored choice or the device's
// language; which one is selected, and the context's current language, follow the code given at start.
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;

namespace Shell.Startup;

/// <summary>The shell's key-to-text tables.</summary>
public static class Localization
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Dictionary<string, string>? dicCurrentLangugeText;
        public string? language;
        public GameContext? ctx;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Stored-settings key of the player's language choice (a language name).</summary>
    public const string UserLanguageKey = "UserLanguage";

    private static readonly Dictionary<string, Dictionary<string, string>> dicLangugeText = new();
    private static Dictionary<string, string>? dicCurrentLangugeText { get => S.dicCurrentLangugeText; set => S.dicCurrentLangugeText = value; }
    private static string? language { get => S.language; set => S.language = value; }
    private static GameContext? ctx { get => S.ctx; set => S.ctx = value; }

    private static GameContext Ctx => ctx ??= GameContext.GetInstance();

    /// <summary>The selected language code.</summary>
    public static string? Language => language;

    /// <summary>Loads the packaged table of the player's language and selects <paramref name="lang"/>; runs synchronously.</summary>
    /// <exception cref="FileNotFoundException">The build carries no table for that language.</exception>
    public static void Initialize(string lang, Action? onCompleted)
    {
        ArgumentNullException.ThrowIfNull(lang);
        dicLangugeText[lang] = ReadTableOfPlayerLanguage();
        SelectLanguage(lang);
        onCompleted?.Invoke();
    }

    /// <summary>
    /// Reads the table of the player's language again under the selected code, after the player switched
    /// the language while the game runs, so the shell's own texts (the quit question) follow the game's.
    /// </summary>
    public static void ReloadPlayerLanguage()
    {
        if (language is null) return;
        dicLangugeText[language] = dicCurrentLangugeText = ReadTableOfPlayerLanguage();
    }

    private static Dictionary<string, string> ReadTableOfPlayerLanguage()
    {
        var name = "Localization/" + GetLangageString(GetLanguage());
        var text = PackagedText.Load(name)
            ?? throw new FileNotFoundException($"the shell text table \"{name}\" is not packaged with the application", name);
        return TextTableReader.ReadDictionary(text);
    }

    /// <summary>Makes <paramref name="lang"/> current; false when no table is stored under it.</summary>
    public static bool SelectLanguage(string lang)
    {
        if (dicLangugeText.Count == 0) return false;
        if (lang == language && dicCurrentLangugeText != null) return true;
        language = lang;
        Ctx.CurLanguage = GetLangageType(lang).ToString();
        dicCurrentLangugeText = dicLangugeText.GetValueOrDefault(lang);
        return dicCurrentLangugeText != null;
    }

    /// <summary>The text of an "IDS_" key (the key itself when missing, empty before any table); other texts pass through.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return key;
        if (!key.StartsWith("IDS_", StringComparison.Ordinal)) return key;
        if (dicCurrentLangugeText == null) return "";
        return dicCurrentLangugeText.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The text of <paramref name="key"/> used as a composite format for <paramref name="parameters"/>.</summary>
    public static string Format(string key, params object?[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key), parameters);
    }

    /// <summary>The player's stored language, else the device's; a stored text that is not a language name gives Unknown.</summary>
    public static SystemLanguage GetLanguage()
    {
        var stored = StoredSettings.GetString(UserLanguageKey, "");
        if (string.IsNullOrEmpty(stored)) return DeviceInfo.Language;
        return ParseLanguageName(stored);
    }

    /// <summary>A language by its exact name (letter case matters); numbers and anything else give Unknown.</summary>
    public static SystemLanguage ParseLanguageName(string name) =>
        Enum.GetNames<SystemLanguage>().Contains(name, StringComparer.Ordinal) ? Enum.Parse<SystemLanguage>(name) : SystemLanguage.Unknown;

    /// <summary>"zh-tw" is traditional Chinese; every other code is simplified Chinese.</summary>
    public static SystemLanguage GetLangageType(string lang) =>
        lang == "zh-tw" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;

    /// <summary>Traditional Chinese is "zh-tw"; every other language is "zh-cn".</summary>
    public static string GetLangageString(SystemLanguage systemLanguage) =>
        systemLanguage == SystemLanguage.ChineseTraditional ? "zh-tw" : "zh-cn";

    /// <summary>The selected language code.</summary>
    public static string? GetDefaultlanguage() => language;

    /// <summary>Whether simplified Chinese is selected.</summary>
    public static bool IsChineseSimple() => language == "zh-cn";

    /// <summary>Has no behaviour in the shell and never calls <paramref name="callback"/>.</summary>
    public static void SwitchLanguage(string lang, Action<bool>? callback) { }

    /// <summary>Forgets every table and the selection (for tests).</summary>
    internal static void Reset()
    {
        dicLangugeText.Clear();
        dicCurrentLangugeText = null;
        language = null;
        ctx = null;
    }
}
