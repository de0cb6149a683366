// The player's stored settings: a small typed key-value store (strings, ints, floats) kept as one JSON
// file in the persistent data folder. Loaded on first use, written atomically on Save (and when the
// application quits). A file that cannot be read is logged, moved aside and treated as empty.
// The store is bounded (a key's length, and the characters of all keys and strings together), since the
// game's scripts write to it: a value that would pass the bound is refused with an error, and a file
// larger than the bound could make is not read.
using System.Globalization;
using System.Text.Json;

namespace Engine.Platform;

/// <summary>Typed key-value settings that survive restarts.</summary>
public static class StoredSettings
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public Table? entries;
        public string? loadedFrom;
        public bool dirty;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    /// <summary>Name of the settings file inside the persistent data folder.</summary>
    public const string FileName = "stored-settings.json";

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    /// <summary>The most characters a key may have.</summary>
    public const int MaxKeyLength = 1024;

    /// <summary>The most characters all keys and string values may hold together (each entry counts <see cref="EntryOverhead"/> more).</summary>
    public const long MaxTotalLength = 4 << 20;

    /// <summary>What an entry adds besides its key and text (its type and the file's punctuation).</summary>
    public const int EntryOverhead = 32;

    // A character takes at most six bytes in the file ("\uXXXX"); a larger file was not written here.
    private const long MaxFileBytes = 6 * MaxTotalLength + (1 << 20);

    // The entries and the length they hold together, kept up to date so that a change is checked at once.
    private sealed class Table() : Dictionary<string, Entry>(StringComparer.Ordinal)
    {
        public long Length;

        public static long SizeOf(string key, Entry entry) => key.Length + entry.Text.Length + EntryOverhead;

        public new bool Remove(string key)
        {
            if (!TryGetValue(key, out var old)) return false;
            base.Remove(key);
            Length -= SizeOf(key, old);
            return true;
        }

        public new void Clear()
        {
            base.Clear();
            Length = 0;
        }
    }

    // Guards everything below; settings are used from the main thread, but saving on quit may not be.
    private static readonly object gate = new();
    private static Table? entries { get => S.entries; set => S.entries = value; }
    private static string? loadedFrom { get => S.loadedFrom; set => S.loadedFrom = value; }
    private static bool dirty { get => S.dirty; set => S.dirty = value; }

    /// <summary>The file the settings are kept in.</summary>
    public static string FilePath => Path.Combine(Folders.PersistentData, FileName);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Loaded().ContainsKey(key);
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is stored as a string.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Loaded().TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is stored as an int.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Loaded().TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is stored as a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Loaded().TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value there.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, value, 0, 0));
    }

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value there.</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0));

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value there.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, "", 0, value));

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) dirty |= Loaded().Remove(key);
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        lock (gate)
        {
            Loaded().Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the settings to their file if anything changed since the last load or save.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (entries == null || !dirty) return;
            var path = loadedFrom!;
            AtomicFile.WriteAllBytes(path, Serialize(entries));
            dirty = false;
        }
    }

    /// <summary>Forgets the settings in memory without saving; the next use reads the file again (for tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            entries = null;
            loadedFrom = null;
            dirty = false;
        }
    }

    /// <exception cref="ArgumentException">The key is too long, or the store would hold more than <see cref="MaxTotalLength"/>.</exception>
    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length > MaxKeyLength)
            throw new ArgumentException($"a stored setting's key may have at most {MaxKeyLength} characters, not {key.Length}");
        lock (gate)
        {
            var table = Loaded();
            long after = table.Length + Table.SizeOf(key, entry) - (table.TryGetValue(key, out var old) ? Table.SizeOf(key, old) : 0);
            if (after > MaxTotalLength && after > table.Length)
                throw new ArgumentException($"the stored settings may hold at most {MaxTotalLength} characters in all; \"{key[..Math.Min(key.Length, 40)]}\" with {entry.Text.Length} characters would make them {after}");
            table[key] = entry;
            table.Length = after;
            dirty = true;
        }
    }

    // Caller holds `gate`. A change of persistent folder (tests) means another file.
    private static Table Loaded()
    {
        var path = FilePath;
        if (entries != null && loadedFrom == path) return entries;
        entries = Load(path);
        loadedFrom = path;
        dirty = false;
        return entries;
    }

    private static Table Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!AtomicFile.Exists(path)) return new();
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException($"the file is larger than the {MaxFileBytes} bytes the store can write");
            bytes = File.ReadAllBytes(path);
        }
        catch (InvalidDataException e)
        {
            var aside = MoveAside(path);
            EngineLog.Error($"Stored settings file {path} is not one of this store ({e.Message}); moved it to {aside ?? "nowhere (move failed)"} and started with no stored settings");
            return new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Stored settings file {path} cannot be read ({e.Message}); starting with no stored settings");
            return new();
        }
        try
        {
            return Parse(bytes, path);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            var aside = MoveAside(path);
            EngineLog.Error($"Stored settings file {path} is corrupt ({e.Message}); moved it to {aside ?? "nowhere (move failed)"} and started with no stored settings");
            return new();
        }
    }

    private static Table Parse(byte[] bytes, string path)
    {
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not a JSON object");
        var result = new Table();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            // One unreadable entry costs only that entry.
            if (ParseEntry(property.Value) is { } entry)
            {
                result.Remove(property.Name);
                result[property.Name] = entry;
                result.Length += Table.SizeOf(property.Name, entry);
            }
            else EngineLog.Warning($"Stored settings file {path}: entry '{property.Name}' is not a typed value; skipped");
        }
        return result;
    }

    private static Entry? ParseEntry(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
            return null;
        switch (type.GetString())
        {
            case "string" when value.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, value.GetString()!, 0, 0);
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                return new Entry(Kind.Int, "", i, 0);
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f):
                return new Entry(Kind.Float, "", 0, f);
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g):
                return new Entry(Kind.Float, "", 0, g);
            default:
                return null;
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case Kind.String:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", entry.Text);
                        break;
                    case Kind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", entry.Int);
                        break;
                    default:
                        writer.WriteString("type", "float");
                        // JSON has no NaN or infinity; those are kept as text.
                        if (float.IsFinite(entry.Float)) writer.WriteNumber("value", entry.Float);
                        else writer.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // Keeps the broken file for inspection under the first free ".corrupt-N" name.
    private static string? MoveAside(string path)
    {
        for (var n = 1; n < 1000; n++)
        {
            var aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
