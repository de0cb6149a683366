// Turns JSON text into a script table: arrays under keys 1, 2, ..., objects under their member names;
// strings and 32-bit integers become their text, booleans "True" or "False", arrays and objects nested
// tables. Other array elements (floating-point numbers, 64-bit integers, nulls) are skipped and logged;
// other object members are skipped silently. Text that is not JSON is logged and gives no table.
using System.Text.Json;
using Engine.Platform;
using Shell.Platform;

namespace Game.Logic;

/// <summary>JSON text as a script table.</summary>
public sealed class NormalJson
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public ILuaTableFactory tables = new MemoryLuaTableFactory();
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static ILuaTableFactory tables { get => S.tables; set => S.tables = value; }

    /// <summary>Where tables are created: the script host's Lua state once it exists.</summary>
    public static ILuaTableFactory Tables
    {
        get => tables;
        set => tables = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to in-memory tables (for tests).</summary>
    public static void ResetTables() => tables = new MemoryLuaTableFactory();

    /// <summary>The JSON text.</summary>
    public string srcString;

    /// <summary>The resulting table, or null when the text is empty, not JSON, or not an object or array.</summary>
    public ILuaTable? table;

    /// <summary>Parses <paramref name="srcString"/> and converts an object or array into <see cref="table"/>.</summary>
    public NormalJson(string srcString)
    {
        this.srcString = srcString ?? "";
        if (this.srcString.Trim().Length == 0) return;
        try
        {
            using var document = JsonDocument.Parse(this.srcString);
            var root = document.RootElement;
            if (root.ValueKind is JsonValueKind.Object or JsonValueKind.Array) table = Parse(root);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"JSON text for a script table is not valid JSON: {e.Message}");
        }
    }

    /// <summary>A new table holding the converted array or object.</summary>
    public ILuaTable Parse(JsonElement value)
    {
        var result = tables.NewTable();
        if (value.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var element in value.EnumerateArray())
            {
                index++;
                if (Convert(element) is { } converted) result.Set(index, converted);
                else EngineLog.Error("出错了：" + srcString);
            }
        }
        else if (value.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in value.EnumerateObject())
                if (Convert(member.Value) is { } converted) result.Set(member.Name, converted);
        }
        return result;
    }

    // Scalars take the JSON reader's text form: a string as it is, a number as written, "True"/"False".
    private object? Convert(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String or JsonValueKind.True or JsonValueKind.False => element.ToString(),
        JsonValueKind.Number when IsInt32(element) => element.ToString(),
        JsonValueKind.Array or JsonValueKind.Object => Parse(element),
        _ => null,
    };

    // A JSON number counts as an integer when written without fraction or exponent and fitting 32 bits.
    private static bool IsInt32(JsonElement element) =>
        element.GetRawText().IndexOfAny(['.', 'e', 'E']) < 0 && element.TryGetInt32(out _);
}
