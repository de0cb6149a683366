// Facts about the device: its language, a unique id that stays the same across runs, its name and the
// graphics device id. Each can be injected (tests, or the desktop playing a particular phone); Reset
// returns to what the machine reports.
using System.Globalization;
using System.Security.Cryptography;

namespace Engine.Platform;

/// <summary>Facts about the device the game runs on.</summary>
public static class DeviceInfo
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public SystemLanguage? language;
        public string? uniqueId;
        public string? uniqueIdFolder;
        public string? uniqueIdOverride;
        public string? name;
        public int GraphicsDeviceId;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    /// <summary>Name of the file in the persistent data folder that keeps the device id.</summary>
    public const string UniqueIdFileName = "device-id";

    // Guards the cached id: it may be read from worker threads (request signing).
    private static readonly object gate = new();
    private static SystemLanguage? language { get => S.language; set => S.language = value; }
    private static string? uniqueId { get => S.uniqueId; set => S.uniqueId = value; }
    private static string? uniqueIdFolder { get => S.uniqueIdFolder; set => S.uniqueIdFolder = value; }
    private static string? uniqueIdOverride { get => S.uniqueIdOverride; set => S.uniqueIdOverride = value; }
    private static string? name { get => S.name; set => S.name = value; }

    /// <summary>The device's language; by default the user interface culture of this process.</summary>
    public static SystemLanguage Language
    {
        get => language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => language = value;
    }

    /// <summary>The device's name; by default the machine name.</summary>
    public static string Name
    {
        get => name ?? Environment.MachineName;
        set => name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The graphics device id; the window host sets it when it knows one, 0 otherwise.</summary>
    public static int GraphicsDeviceId { get => S.GraphicsDeviceId; set => S.GraphicsDeviceId = value; }

    /// <summary>
    /// A unique id of this device (40 lowercase hex digits): generated on first use and kept in the
    /// persistent data folder, so it stays the same across runs.
    /// </summary>
    public static string UniqueId
    {
        get
        {
            lock (gate)
            {
                if (uniqueIdOverride != null) return uniqueIdOverride;
                var folder = Folders.PersistentData;
                if (uniqueId == null || uniqueIdFolder != folder)
                {
                    uniqueId = LoadOrCreateId(Path.Combine(folder, UniqueIdFileName));
                    uniqueIdFolder = folder;
                }
                return uniqueId;
            }
        }
        set { lock (gate) uniqueIdOverride = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>Forgets every injected fact and the cached id (for tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            language = null;
            name = null;
            uniqueId = null;
            uniqueIdFolder = null;
            uniqueIdOverride = null;
            GraphicsDeviceId = 0;
        }
    }

    /// <summary>The system language of a culture; Chinese is told apart by script or region.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var code = culture.TwoLetterISOLanguageName;
        if (code == "zh") return ChineseVariant(culture);
        return code switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    // zh-Hant, zh-TW, zh-HK and zh-MO write traditional characters; every other Chinese culture simplified.
    private static SystemLanguage ChineseVariant(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            var n = c.Name;
            if (n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (n.Contains("Hans", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-CN", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
        }
        return SystemLanguage.ChineseSimplified;
    }

    private static string LoadOrCreateId(string path)
    {
        try
        {
            if (AtomicFile.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValidId(text)) return text;
                EngineLog.Warning($"Device id file {path} does not hold a device id; a new id replaces it");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Device id file {path} cannot be read ({e.Message}); a new id replaces it");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next run will try to keep it again.
            EngineLog.Error($"Device id cannot be stored in {path}: {e.Message}");
        }
        return id;
    }

    private static bool IsValidId(string text) => text.Length == 40 && text.All(char.IsAsciiHexDigitLower);
}
