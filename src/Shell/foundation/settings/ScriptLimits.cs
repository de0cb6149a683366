// The limits of the game's Lua state: how long one call from the shell into Lua may run before the
// watchdog stops it with an error (its time budget), and how much memory the Lua heap may hold (its
// ceiling). Settings of the packaged settings layer with built-in defaults; a malformed value stops
// start-up with a message naming the key.
using Formats.Settings;

namespace Shell.Foundation.Settings;

/// <summary>The limits of the game's Lua state, from the settings.</summary>
public sealed record ScriptLimits
{
    /// <summary>Setting key of the time budget, in milliseconds (100 to 600000; 0 turns the watchdog off, for a Lua debugger that stops in a call).</summary>
    public const string TimeBudgetName = "lua_time_budget_ms";

    /// <summary>Setting key of the heap ceiling, in MiB (4 to 16384).</summary>
    public const string HeapLimitName = "lua_heap_limit_mb";

    /// <summary>The limits every build carries.</summary>
    public static readonly ScriptLimits Defaults = new();

    /// <summary>The time budget of one call into Lua (5 s unless set; infinite when the setting is 0).</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The most the Lua heap may hold, in bytes (512 MiB unless set).</summary>
    public long HeapLimitBytes { get; init; } = 512L << 20;

    /// <summary>The limits of this process's settings.</summary>
    public static ScriptLimits Current => ShellSettings.Read(static text => From(text));

    /// <summary>Takes each limit from the settings text when present, else the default.</summary>
    /// <exception cref="BaseSettingException">A limit is not a whole number in its range.</exception>
    public static ScriptLimits From(string? settingsText) => SettingsJson.Read(settingsText, Defaults, settings => new ScriptLimits
    {
        TimeBudget = SettingsJson.WholeNumber(settings, TimeBudgetName, 0, 600_000, "milliseconds") switch
        {
            null => Defaults.TimeBudget,
            0 => Timeout.InfiniteTimeSpan,
            < 100 => throw new BaseSettingException(TimeBudgetName, $"setting \"{TimeBudgetName}\" must be 0 (off) or a whole number of milliseconds from 100 to 600000"),
            var ms => TimeSpan.FromMilliseconds(ms.Value),
        },
        HeapLimitBytes = SettingsJson.WholeNumber(settings, HeapLimitName, 4, 16_384, "MiB") is { } mb ? mb << 20 : Defaults.HeapLimitBytes,
    });
}
