// Settings of one Lua state, fixed when it is created.
using Lua.Binding;

namespace Lua;

/// <summary>Settings of a <see cref="LuaState"/>.</summary>
public sealed record LuaStateOptions
{
    /// <summary>The most memory the Lua heap may hold, in bytes; growth past it fails with "not enough memory".</summary>
    public long MaxHeapBytes { get; init; } = 512L << 20;

    /// <summary>
    /// The frame loop's time the routine scheduler follows from the start, so a wait begun before the
    /// per-frame driver runs lasts its full time; without it the scheduler keeps the clock the driver
    /// last set (0 until then).
    /// </summary>
    public Engine.Core.FrameTime? FrameClock { get; init; }

    /// <summary>How long one call from .NET into Lua may run before it is stopped with an error; infinite turns the watchdog off.</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The clock the time budget is measured on.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How often (in real time) the watchdog looks at a running call.</summary>
    public TimeSpan WatchInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The .NET types scripts may see into; nothing is open unless listed.</summary>
    public LuaExposure Exposure { get; init; } = LuaExposure.Closed;
}
