// The shell's settings: the packaged "base_setting" with one override layer on top. Overrides come,
// from weakest to strongest, from a JSON object in "base_setting.override.json" beside the packaged
// file, from environment variables "SHELL_SETTING_<key>" and from command-line flags
// "--setting key=value". Each override replaces the key it names; environment and flag values are
// JSON strings, so "--setting debug=true" turns the debug flag on as the file's string "true" would.
// The same merged object carries the keys and secrets (see ShellSecrets); secrets belong in the file
// or the environment, since a command line is visible to every user of the machine.
using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Formats.Settings;

namespace Shell.Foundation.Settings;

/// <summary>The packaged settings merged with their overrides.</summary>
public static class ShellSettings
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Loaded? loaded;
        // Readings of the composed settings (limits, download settings...) by their reader, each with the settings it was read from.
        public readonly ConcurrentDictionary<Delegate, (Loaded From, object Value)> readings = new();
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>File name of the override layer, next to the packaged settings.</summary>
    public const string OverrideFileName = "base_setting.override.json";

    /// <summary>Prefix of the environment variables that override one setting each, e.g. "SHELL_SETTING_script_key".</summary>
    public const string EnvironmentPrefix = "SHELL_SETTING_";

    /// <summary>The built-in language package endpoint, used when the settings name none.</summary>
    public const string DefaultLanguageUrl = "http://127.0.0.1:17800/reg/lang";

    private static readonly List<KeyValuePair<string, string>> flagOverrides = new();
    private static Loaded? loaded { get => S.loaded; set => S.loaded = value; }

    /// <summary>What the settings resolved to; <paramref name="Warnings"/> names every key set that the shell does not read, with where it was set.</summary>
    public sealed record Loaded(string? BaseSettingText, ShellSecrets Secrets, IReadOnlyList<string> Warnings)
    {
        public Loaded(string? baseSettingText, ShellSecrets secrets) : this(baseSettingText, secrets, []) { }
    }

    /// <summary>Adds one override as if it came from a "--setting key=value" flag.</summary>
    public static void AddOverride(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        flagOverrides.Add(new(key, value ?? ""));
        loaded = null;
    }

    /// <summary>The settings of this process, read once from the packaged file, the override file, the environment and the flags.</summary>
    /// <exception cref="BaseSettingException">A settings file or override is unusable; the message names the file and the problem.</exception>
    public static Loaded Current => loaded ??= Load();

    /// <summary>
    /// A reading of the current settings by <paramref name="read"/> (a static reader, the key it is kept under), done once
    /// per composed settings: requests and
    /// script calls ask for their limits often, and the settings text changes only when an override is added.
    /// </summary>
    /// <exception cref="BaseSettingException">A value is malformed; nothing is kept, so the next read says so again.</exception>
    public static T Read<T>(Func<string?, T> read)
    {
        var current = Current;
        if (S.readings.TryGetValue(read, out var kept) && ReferenceEquals(kept.From, current)) return (T)kept.Value;
        var value = read(current.BaseSettingText);
        S.readings[read] = (current, value!);
        return value;
    }

    /// <summary>The keys and secrets of this process.</summary>
    public static ShellSecrets Secrets => Current.Secrets;

    /// <summary>Forgets the flags and the loaded settings (for tests).</summary>
    internal static void Reset()
    {
        flagOverrides.Clear();
        loaded = null;
    }

    private static Loaded Load()
    {
        string? packagedPath, overridePath;
        try
        {
            packagedPath = PackagedText.FindFile(BaseSetting.ResourceName);
            overridePath = Path.Combine(PackagedText.Root, OverrideFileName);
            if (!File.Exists(overridePath)) overridePath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BaseSettingException(null, $"the settings folder {PackagedText.Root} cannot be read: {e.Message}", e);
        }
        var packaged = packagedPath == null ? null : SettingsJson.ReadFile(packagedPath, BaseSetting.FileName);
        var overrideText = overridePath == null ? null : SettingsJson.ReadFile(overridePath, OverrideFileName);
        var result = Compose(packaged, overrideText, EnvironmentOverrides(), flagOverrides);
        foreach (var warning in result.Warnings) Engine.Platform.EngineLog.Warning(warning);
        return result;
    }

    /// <summary>The overrides the environment variables of this process carry, by key in ordinal order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> EnvironmentOverrides()
    {
        var found = new List<KeyValuePair<string, string>>();
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            if (variable.Key is not string name || name.Length <= EnvironmentPrefix.Length
                || !name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal)) continue;
            found.Add(new(name[EnvironmentPrefix.Length..], variable.Value as string ?? ""));
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return found;
    }

    /// <summary>Merges the packaged text with the override file and the flags (no environment).</summary>
    public static Loaded Compose(string? packaged, string? overrideText, IEnumerable<KeyValuePair<string, string>> flags) =>
        Compose(packaged, overrideText, [], flags);

    /// <summary>
    /// Merges the packaged text with the override file, then the environment, then the flags, each
    /// winning over the one before. Without a packaged text the result has none either (the shell then
    /// runs on its defaults), but the secrets still follow the overrides.
    /// </summary>
    /// <exception cref="BaseSettingException">A text is not a JSON object, repeats a key, is too large, or a secret has the wrong form.</exception>
    public static Loaded Compose(string? packaged, string? overrideText,
        IEnumerable<KeyValuePair<string, string>> environment, IEnumerable<KeyValuePair<string, string>> flags)
    {
        var overrides = new JsonObject();
        var warnings = new List<string>();
        // Where each key was last set, so a secret of the wrong form is reported with the place to mend it.
        var sourceOf = new Dictionary<string, string>(StringComparer.Ordinal);
        void Check(string key, string source)
        {
            sourceOf[key] = source;
            if (SettingKeys.WarningFor(key, source) is { } warning) warnings.Add(warning);
        }
        ShellSecrets SecretsOf(JsonObject settings)
        {
            try { return ShellSecrets.From(settings); }
            catch (BaseSettingException e) when (e.Key != null && sourceOf.TryGetValue(e.Key, out var source))
            {
                throw new BaseSettingException(e.Key, source + ": " + e.Message, e);
            }
        }
        if (overrideText != null)
        {
            foreach (var (key, value) in ParseObject(overrideText, OverrideFileName))
            {
                Check(key, OverrideFileName);
                // A setting is one value (text, or a number or flag as its text); null, a list or an
                // object would turn into odd text downstream, such as an address "{...}/activate.php".
                if (value is not JsonValue)
                    throw new BaseSettingException(key, $"{OverrideFileName}: the value of \"{key}\" must be a single value such as \"...\", not {(value == null ? "null" : value is JsonArray ? "a list" : "an object")}");
                overrides[key] = value.DeepClone();
            }
        }
        foreach (var (key, value) in environment)
        {
            Check(key, "environment variable " + EnvironmentPrefix + key);
            overrides[key] = JsonValue.Create(value);
        }
        foreach (var (key, value) in flags)
        {
            Check(key, "--setting " + key);
            overrides[key] = JsonValue.Create(value);
        }

        if (packaged == null) return new Loaded(null, SecretsOf(overrides), warnings);
        var merged = ParseObject(packaged, BaseSetting.FileName);
        foreach (var (key, _) in merged)
        {
            if (overrides.ContainsKey(key)) continue;
            Check(key, BaseSetting.FileName);
        }
        // Without overrides the packaged text goes on unchanged, so its own faults are reported as they are.
        if (overrides.Count == 0) return new Loaded(packaged, SecretsOf(merged), warnings);
        foreach (var (key, value) in overrides) merged[key] = value?.DeepClone();
        return new Loaded(merged.ToJsonString(), SecretsOf(merged), warnings);
    }

    private static JsonObject ParseObject(string text, string source)
    {
        using var document = SettingsJson.ParseObject(text, source);
        return JsonObject.Create(document.RootElement.Clone())!;
    }
}
