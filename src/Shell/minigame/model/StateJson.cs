// The one writer and the one reader of the save file "save.dat" and of the starting-board text.
// The writer is explicit so the bytes are fixed: compact JSON, keys in declaration order, enumerations
// as numbers. The reader fills a fresh State from the keys present (absent keys keep their defaults,
// unknown keys are skipped) and rejects anything the writer could not have produced: wrong JSON types,
// nulls where a value is required, numbers beyond 32 or 64 bits, a board that is not 9 x 7 with every
// cell at its own address, item kinds that do not exist, negative levels, balances, capacities and
// times, animations off the board, and (given the configuration) a room index past the last room, an item
// kind without configuration, a level past the end of its chain and a queued reward that names no item.
using System.Text.Json;

namespace MergeTwo;

/// <summary>Writes and reads the mini-game state as the JSON of the save file.</summary>
public static class StateJson
{
    // ---- writing ----

    /// <summary>The save-file bytes of <paramref name="state"/>: UTF-8 without byte-order mark.</summary>
    public static byte[] Write(State state)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WritePropertyName("ListField");
            WriteField(w, state.ListField);
            WriteIntArray(w, "ClaimedOrders", state.ClaimedOrders);
            w.WriteNumber("Stars", state.Stars);
            w.WriteNumber("Energy", state.Energy);
            WriteIntArray(w, "PurchasedPieces", state.PurchasedPieces);
            WriteIntArray(w, "AnimatedPieces", state.AnimatedPieces);
            w.WriteNumber("CurrentRoom", state.CurrentRoom);
            w.WriteBoolean("IsRoomCompleted", state.IsRoomCompleted);
            w.WritePropertyName("FlyIconAnimation");
            if (state.FlyIconAnimation is { } fly)
            {
                w.WriteStartObject();
                w.WritePropertyName("From");
                WritePos(w, fly.From);
                w.WritePropertyName("To");
                WritePos(w, fly.To);
                w.WriteNumber("IconType", (int)fly.IconType);
                w.WriteNumber("Value", fly.Value);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNullValue();
            }
            w.WriteStartArray("IconToTake");
            foreach (var icon in state.IconToTake) WriteIcon(w, icon);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The starting-board text of a board: the JSON array of its columns.</summary>
    public static string WriteFieldText(List<IconList> field)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) WriteField(w, field);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteField(Utf8JsonWriter w, List<IconList> field)
    {
        w.WriteStartArray();
        foreach (var column in field)
        {
            w.WriteStartObject();
            w.WriteStartArray("Icons");
            foreach (var icon in column.Icons) WriteIcon(w, icon);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteIcon(Utf8JsonWriter w, Icon icon)
    {
        w.WriteStartObject();
        w.WriteNumber("Value", icon.Value);
        w.WriteNumber("IconType", (int)icon.IconType);
        w.WritePropertyName("Pos");
        WritePos(w, icon.Pos);
        w.WriteNumber("Capacity", icon.Capacity);
        w.WriteNumber("RechargeTime", icon.RechargeTime);
        w.WriteEndObject();
    }

    private static void WritePos(Utf8JsonWriter w, Pos pos)
    {
        w.WriteStartObject();
        w.WriteNumber("x", pos.x);
        w.WriteNumber("y", pos.y);
        w.WriteEndObject();
    }

    private static void WriteIntArray(Utf8JsonWriter w, string name, List<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    // ---- reading ----

    /// <summary>Reads a save file's bytes into a fresh <see cref="State"/>.</summary>
    /// <exception cref="SaveFormatException">The bytes are not a valid save.</exception>
    public static State Read(ReadOnlyMemory<byte> utf8)
    {
        var state = ReadUnchecked(utf8);
        CheckBoard(state.ListField, "$.ListField");
        CheckRanges(state);
        return state;
    }

    /// <summary>Throws unless the state fits the configuration: its room index is at most the room count
    /// (equal once every room is finished), every item has a configured kind and a level within its chain,
    /// and every queued reward names an item.</summary>
    public static void CheckAgainst(State state, Config config)
    {
        if (state.CurrentRoom > config.Rooms.Count)
            throw new SaveFormatException($"$.CurrentRoom: {state.CurrentRoom} is past the last of {config.Rooms.Count} rooms");
        for (var x = 0; x < state.ListField.Count; x++)
            for (var y = 0; y < state.ListField[x].Icons.Count; y++)
            {
                var cell = state.ListField[x].Icons[y];
                if (cell.IconType != IconType.None) CheckLevel(cell.IconType, cell.Value, config, $"$.ListField[{x}].Icons[{y}]");
            }
        for (var i = 0; i < state.IconToTake.Count; i++)
        {
            var reward = state.IconToTake[i];
            if (reward.IconType == IconType.None)
                throw new SaveFormatException($"$.IconToTake[{i}].IconType: a queued reward names no item");
            CheckLevel(reward.IconType, reward.Value, config, $"$.IconToTake[{i}]");
        }
        if (state.FlyIconAnimation is { IconType: not IconType.None } fly)
            CheckLevel(fly.IconType, fly.Value, config, "$.FlyIconAnimation");
    }

    // Only merges and spawns make levels, and neither goes past the last sprite of a kind.
    private static void CheckLevel(IconType kind, int level, Config config, string path)
    {
        var kindConfig = config.IconTypeConfigs.FirstOrDefault(c => c.IconType == kind)
            ?? throw new SaveFormatException($"{path}.IconType: {kind} has no configuration");
        if (level > kindConfig.MaxLevel)
            throw new SaveFormatException($"{path}.Value: level {level} of {kind} is past its last level {kindConfig.MaxLevel}");
    }

    // The rules never make a balance, level, capacity or time negative, nor an item of a kind that does not exist.
    private static void CheckRanges(State state)
    {
        NotNegative(state.Stars, "$.Stars");
        NotNegative(state.Energy, "$.Energy");
        NotNegative(state.CurrentRoom, "$.CurrentRoom");
        for (var x = 0; x < state.ListField.Count; x++)
            for (var y = 0; y < state.ListField[x].Icons.Count; y++)
                CheckItem(state.ListField[x].Icons[y], $"$.ListField[{x}].Icons[{y}]");
        for (var i = 0; i < state.IconToTake.Count; i++) CheckItem(state.IconToTake[i], $"$.IconToTake[{i}]");
        if (state.FlyIconAnimation is { } fly)
        {
            CheckKind(fly.IconType, "$.FlyIconAnimation.IconType");
            NotNegative(fly.Value, "$.FlyIconAnimation.Value");
            OnBoard(fly.From, "$.FlyIconAnimation.From");
            OnBoard(fly.To, "$.FlyIconAnimation.To");
        }
    }

    private static void CheckItem(Icon icon, string path)
    {
        CheckKind(icon.IconType, path + ".IconType");
        NotNegative(icon.Value, path + ".Value");
        NotNegative(icon.Capacity, path + ".Capacity");
        NotNegative(icon.RechargeTime, path + ".RechargeTime");
    }

    private static void CheckKind(IconType kind, string path)
    {
        if (!Enum.IsDefined(kind)) throw new SaveFormatException($"{path}: {(int)kind} is not an item kind");
    }

    private static void NotNegative(long value, string path)
    {
        if (value < 0) throw new SaveFormatException($"{path}: {value} is negative");
    }

    private static void OnBoard(Pos pos, string path)
    {
        if (pos.x < 0 || pos.x >= State.Columns || pos.y < 0 || pos.y >= State.Rows)
            throw new SaveFormatException($"{path}: ({pos.x}, {pos.y}) is off the board");
    }

    /// <summary>Reads the JSON into a fresh <see cref="State"/> without checking the board's shape.</summary>
    internal static State ReadUnchecked(ReadOnlyMemory<byte> utf8)
    {
        using var doc = Parse(utf8);
        var root = doc.RootElement;
        var state = new State();
        RequireKind(root, JsonValueKind.Object, "$");
        foreach (var p in root.EnumerateObject())
        {
            var path = "$." + p.Name;
            var v = p.Value;
            switch (p.Name)
            {
                case "ListField": state.ListField = ReadField(v, path); break;
                case "ClaimedOrders": state.ClaimedOrders = ReadIntArray(v, path); break;
                case "Stars": state.Stars = ReadInt(v, path); break;
                case "Energy": state.Energy = ReadInt(v, path); break;
                case "PurchasedPieces": state.PurchasedPieces = ReadIntArray(v, path); break;
                case "AnimatedPieces": state.AnimatedPieces = ReadIntArray(v, path); break;
                case "CurrentRoom": state.CurrentRoom = ReadInt(v, path); break;
                case "IsRoomCompleted": state.IsRoomCompleted = ReadBool(v, path); break;
                case "FlyIconAnimation":
                    state.FlyIconAnimation = v.ValueKind == JsonValueKind.Null ? null : ReadAnimation(v, path);
                    break;
                case "IconToTake": state.IconToTake = ReadArray(v, path, ReadIcon); break;
            }
        }
        return state;
    }

    /// <summary>Reads a starting-board text: a JSON array of 9 columns of 7 cells each.</summary>
    /// <exception cref="SaveFormatException">The text is not a valid board.</exception>
    public static List<IconList> ReadFieldText(string text)
    {
        using var doc = Parse(System.Text.Encoding.UTF8.GetBytes(text));
        var field = ReadField(doc.RootElement, "$");
        CheckBoard(field, "$");
        return field;
    }

    /// <summary>Throws unless the board has 9 columns of 7 cells and every cell holds its own address.</summary>
    public static void CheckBoard(List<IconList> field, string path)
    {
        if (field.Count != State.Columns)
            throw new SaveFormatException($"{path}: the board has {field.Count} columns, not {State.Columns}");
        for (var x = 0; x < field.Count; x++)
        {
            var cells = field[x].Icons;
            if (cells.Count != State.Rows)
                throw new SaveFormatException($"{path}[{x}].Icons: the column has {cells.Count} cells, not {State.Rows}");
            for (var y = 0; y < cells.Count; y++)
                if (cells[y].Pos != new Pos(x, y))
                    throw new SaveFormatException($"{path}[{x}].Icons[{y}].Pos: the cell says {cells[y].Pos}, its place is {new Pos(x, y)}");
        }
    }

    private static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        // The writer never puts a byte-order mark, but a file edited by hand may carry one.
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try
        {
            return JsonDocument.Parse(utf8);
        }
        catch (JsonException e)
        {
            throw new SaveFormatException("not valid JSON: " + e.Message, e);
        }
    }

    private static List<IconList> ReadField(JsonElement v, string path) =>
        ReadArray(v, path, (column, columnPath) =>
        {
            RequireKind(column, JsonValueKind.Object, columnPath);
            var list = new IconList();
            if (column.TryGetProperty("Icons", out var icons)) list.Icons = ReadArray(icons, columnPath + ".Icons", ReadIcon);
            return list;
        });

    private static Icon ReadIcon(JsonElement v, string path)
    {
        RequireKind(v, JsonValueKind.Object, path);
        var icon = new Icon();
        foreach (var p in v.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "Value": icon.Value = ReadInt(p.Value, at); break;
                case "IconType": icon.IconType = (IconType)ReadInt(p.Value, at); break;
                case "Pos": icon.Pos = ReadPos(p.Value, at); break;
                case "Capacity": icon.Capacity = ReadInt(p.Value, at); break;
                case "RechargeTime": icon.RechargeTime = ReadLong(p.Value, at); break;
            }
        }
        return icon;
    }

    private static AnimationItem ReadAnimation(JsonElement v, string path)
    {
        RequireKind(v, JsonValueKind.Object, path);
        var item = new AnimationItem();
        foreach (var p in v.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "From": item.From = ReadPos(p.Value, at); break;
                case "To": item.To = ReadPos(p.Value, at); break;
                case "IconType": item.IconType = (IconType)ReadInt(p.Value, at); break;
                case "Value": item.Value = ReadInt(p.Value, at); break;
            }
        }
        return item;
    }

    private static Pos ReadPos(JsonElement v, string path)
    {
        RequireKind(v, JsonValueKind.Object, path);
        int x = 0, y = 0;
        if (v.TryGetProperty("x", out var xv)) x = ReadInt(xv, path + ".x");
        if (v.TryGetProperty("y", out var yv)) y = ReadInt(yv, path + ".y");
        return new Pos(x, y);
    }

    private static List<T> ReadArray<T>(JsonElement v, string path, Func<JsonElement, string, T> item)
    {
        RequireKind(v, JsonValueKind.Array, path);
        var list = new List<T>(v.GetArrayLength());
        var i = 0;
        foreach (var e in v.EnumerateArray()) list.Add(item(e, $"{path}[{i++}]"));
        return list;
    }

    private static List<int> ReadIntArray(JsonElement v, string path) => ReadArray(v, path, ReadInt);

    private static int ReadInt(JsonElement v, string path)
    {
        RequireKind(v, JsonValueKind.Number, path);
        return v.TryGetInt32(out var n) ? n : throw new SaveFormatException($"{path}: {v.GetRawText()} is not a 32-bit integer");
    }

    private static long ReadLong(JsonElement v, string path)
    {
        RequireKind(v, JsonValueKind.Number, path);
        return v.TryGetInt64(out var n) ? n : throw new SaveFormatException($"{path}: {v.GetRawText()} is not a 64-bit integer");
    }

    private static bool ReadBool(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SaveFormatException($"{path}: expected a boolean, found {Describe(v.ValueKind)}"),
    };

    private static void RequireKind(JsonElement v, JsonValueKind kind, string path)
    {
        if (v.ValueKind != kind)
            throw new SaveFormatException($"{path}: expected {Describe(kind)}, found {Describe(v.ValueKind)}");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.Null => "null",
        _ => "a boolean",
    };
}
