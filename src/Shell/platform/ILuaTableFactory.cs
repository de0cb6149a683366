// The seam through which JSON conversion creates script tables. The script host supplies tables of its
// Lua state; until it does, plain in-memory tables with the same shape are used.
namespace Shell.Platform;

/// <summary>A script table: values under integer or text keys.</summary>
public interface ILuaTable
{
    /// <summary>Stores <paramref name="value"/> (text or a nested table) under <paramref name="key"/> (an int or a string).</summary>
    void Set(object key, object value);

    /// <summary>The value under the key, or null.</summary>
    object? Get(object key);
}

/// <summary>Creates empty script tables.</summary>
public interface ILuaTableFactory
{
    /// <summary>A new empty table.</summary>
    ILuaTable NewTable();
}

/// <summary>An in-memory script table.</summary>
public sealed class MemoryLuaTable : ILuaTable
{
    private readonly Dictionary<object, object> values = new();

    /// <summary>The keys in use.</summary>
    public IReadOnlyCollection<object> Keys => values.Keys;

    /// <inheritdoc />
    public void Set(object key, object value) => values[key] = value;

    /// <inheritdoc />
    public object? Get(object key) => values.GetValueOrDefault(key);
}

/// <summary>Creates in-memory script tables.</summary>
public sealed class MemoryLuaTableFactory : ILuaTableFactory
{
    /// <inheritdoc />
    public ILuaTable NewTable() => new MemoryLuaTable();
}
