// The shell's settings: the packaged "base_setting" with one override layer on top. Overrides come
// from a JSON object in "base_setting.override.json" beside the packaged file and from command-line
// flags "--setting key=value", read by the shell's command line and added here (flags win over the file). Each override replaces the key it names;
// flag values are JSON strings, so "--setting debug=true" turns the debug flag on as the file's
// string "true" would. The same merged object carries the keys and secrets (see ShellSecrets).
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Startup;

/// <summary>The packaged settings merged with their overrides.</summary>
public static class ShellSettings
{
    /// <summary>File name of the override layer, next to the packaged settings.</summary>
    public const string OverrideFileName = "base_setting.override.json";

    /// <summary>The built-in language package endpoint, used when the settings name none.</summary>
    public const string DefaultLanguageUrl = "http://127.0.0.1:17800/reg/lang";

    private static readonly List<KeyValuePair<string, string>> flagOverrides = new();
    private static Loaded? loaded;

    /// <summary>What the settings resolved to.</summary>
    public sealed record Loaded(string? BaseSettingText, ShellSecrets Secrets);

    /// <summary>Adds one override as if it came from a "--setting key=value" flag.</summary>
    public static void AddOverride(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        flagOverrides.Add(new(key, value ?? ""));
        loaded = null;
    }

    /// <summary>The settings of this process, read once from the packaged file, the override file and the flags.</summary>
    public static Loaded Current => loaded ??= Load();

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
        var packaged = PackagedText.Load(BaseSetting.ResourceName);
        var overridePath = Path.Combine(PackagedText.Root, OverrideFileName);
        var overrideText = File.Exists(overridePath) ? File.ReadAllText(overridePath) : null;
        return Compose(packaged, overrideText, flagOverrides);
    }

    /// <summary>
    /// Merges the packaged text with the override file and the flags. Without a packaged text the
    /// result has none either (the shell then runs on its defaults), but the secrets still follow the overrides.
    /// </summary>
    public static Loaded Compose(string? packaged, string? overrideText, IEnumerable<KeyValuePair<string, string>> flags)
    {
        var overrides = new JsonObject();
        if (overrideText != null)
        {
            foreach (var (key, value) in ParseObject(overrideText, OverrideFileName))
                overrides[key] = value?.DeepClone();
        }
        foreach (var (key, value) in flags) overrides[key] = JsonValue.Create(value);

        JsonObject? merged = null;
        if (packaged != null)
        {
            // Without overrides the packaged text goes on unchanged, so its own faults are reported as they are.
            if (overrides.Count == 0)
            {
                merged = TryParseObject(packaged);
                return new Loaded(packaged, ShellSecrets.From(merged));
            }
            merged = ParseObject(packaged, BaseSetting.ResourceName);
            foreach (var (key, value) in overrides) merged[key] = value?.DeepClone();
            return new Loaded(merged.ToJsonString(), ShellSecrets.From(merged));
        }
        return new Loaded(null, ShellSecrets.From(overrides));
    }

    private static JsonObject ParseObject(string text, string source)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException e) { throw new BaseSettingException(null, $"{source} is not valid JSON: {e.Message}", e); }
        return node as JsonObject ?? throw new BaseSettingException(null, $"{source} must be a JSON object");
    }

    private static JsonObject? TryParseObject(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }
}
