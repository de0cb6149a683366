// The watchdog of one state: a call from .NET into Lua that runs past its time budget ends with a Lua
// error naming the script and line it was stopped at, instead of freezing the game for good. Calls
// nest (a .NET method called from Lua may call Lua again); the budget is the outermost call's.
//
// Lua checks nothing while it runs unless a hook is set, and any count hook makes every instruction
// pass through the hook machinery (twice the time of a tight loop, measured), so no hook is set while
// calls keep their budget. A timer looks at the running call a few times a second and, once its
// budget is spent, arms a count hook on the thread that runs (the main thread or the coroutine it
// resumed: Support.lua reports each resume). The hook runs on that thread, checks the clock and has
// the next instruction raise the error in Lua (a managed callback must never raise one itself). From
// then on until the outermost call returns, a script that catches the error is stopped again at its
// next instruction, and every thread that takes over (a coroutine's resumer, a coroutine resumed) is
// stopped after a few more instructions, so no loop outlives its call. (Lua runs finalizers with
// hooks off, where no hook could stop a loop: scripts cannot set a __gc, see Support.lua.)
// The budget is measured on the state's clock (a test's clock in tests); the timer's cadence is real
// time. Arming from the timer's thread walks the running thread's call frames, so it waits until the
// state is not allocating and holds allocation off meanwhile (see LuaHeap).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Core.LuaNative;

namespace Lua.Core;

internal sealed unsafe class LuaWatchdog : IDisposable
{
    /// <summary>Instructions between two looks at the clock once the hook is armed.</summary>
    internal const int CheckEvery = 1000;

    private const int MaskCount = 1 << 3;

    private readonly LuaHeap heap;
    private readonly IntPtr main;
    private readonly TimeProvider clock;
    private readonly TimeSpan budget;
    private int messageRef;
    private readonly Timer? timer;
    private readonly object gate = new();
    private GCHandle self;
    private int tripRef;
    private int depth;
    private long start;
    private int active;
    private int armed;
    private bool disposed;

    public LuaWatchdog(LuaHeap heap, IntPtr main, LuaStateOptions options)
    {
        this.heap = heap;
        this.main = main;
        clock = options.Clock;
        budget = options.TimeBudget;
        Message = $"stopped after running for more than {budget.TotalSeconds:0.###} s (the time budget of a call into Lua)";
        self = GCHandle.Alloc(this, GCHandleType.Normal);
        heap.Data->Watchdog = GCHandle.ToIntPtr(self);
        if (budget != Timeout.InfiniteTimeSpan)
            timer = new Timer(_ => Look(), null, options.WatchInterval, options.WatchInterval);
    }

    /// <summary>Whether the current (or the last) outermost call was stopped for running past its budget.</summary>
    public bool Tripped => heap.Data->Tripped != 0;

    /// <summary>Whether no call into Lua is under way.</summary>
    public bool Idle => depth == 0;

    /// <summary>The error a stopped call ends with.</summary>
    public string Message { get; }

    /// <summary>
    /// The Support.lua function that sets the trap and the message string, by registry reference (given
    /// once the helpers are loaded): the hook itself allocates nothing, as it may run at the heap ceiling.
    /// </summary>
    public void Attach(int tripReference, int messageReference)
    {
        tripRef = tripReference;
        messageRef = messageReference;
    }

    /// <summary>A call into Lua begins; the outermost one starts the budget.</summary>
    public void Enter()
    {
        if (depth++ > 0) return;
        heap.Data->Tripped = 0;
        Volatile.Write(ref start, clock.GetTimestamp());
        Volatile.Write(ref active, 1);
    }

    /// <summary>A call into Lua ended; after the outermost one no hook stays on the main thread.</summary>
    public void Exit()
    {
        if (--depth > 0) return;
        Volatile.Write(ref active, 0);
        Volatile.Write(ref heap.Data->Running, main);
        // A coroutine that was armed turns its hook off itself the next time it runs.
        if (Interlocked.Exchange(ref armed, 0) != 0) lua_sethook(main, IntPtr.Zero, 0, 0);
    }

    private bool Due => Volatile.Read(ref active) != 0 && clock.GetElapsedTime(Volatile.Read(ref start)) >= budget;

    // On the timer's thread.
    private void Look()
    {
        lock (gate)
        {
            if (disposed || !Due) return;
            var a = heap.Data;
            Volatile.Write(ref a->Arming, 1);
            Interlocked.MemoryBarrierProcessWide();
            var spin = new SpinWait();
            while (Volatile.Read(ref a->InAlloc) != 0) spin.SpinOnce();
            if (Volatile.Read(ref active) != 0)
            {
                lua_sethook(Volatile.Read(ref a->Running), HookPointer, MaskCount, CheckEvery);
                Volatile.Write(ref armed, 1);
            }
            Volatile.Write(ref a->Arming, 0);
        }
    }

    /// <summary>Stops the timer and takes the hook off the main thread; no hook is armed after this returns.</summary>
    public void Dispose()
    {
        lock (gate) disposed = true;
        timer?.Dispose();
        // Closing the state may still run Lua code (a __close): a hook left on must find no watchdog.
        lua_sethook(main, IntPtr.Zero, 0, 0);
        heap.Data->Watchdog = IntPtr.Zero;
        if (self.IsAllocated) self.Free();
    }

    private static IntPtr HookPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook;

    private static LuaWatchdog? Of(IntPtr L)
    {
        var a = LuaHeap.Of(L);
        return a == null || a->Watchdog == IntPtr.Zero ? null : GCHandle.FromIntPtr(a->Watchdog).Target as LuaWatchdog;
    }

    // The count hook, on the thread that runs Lua.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, IntPtr debug)
    {
        try
        {
            var w = Of(L);
            if (w == null || !w.Due || w.tripRef == 0)
            {
                // Armed for a call that has ended: the thread runs free again.
                lua_sethook(L, IntPtr.Zero, 0, 0);
                return;
            }
            var a = LuaHeap.Of(L);
            bool first = a->Tripped == 0;
            a->Tripped = 1;
            int top = lua_gettop(L);
            lua_rawgeti(L, RegistryIndex, w.tripRef);
            lua_rawgeti(L, RegistryIndex, w.messageRef);
            lua_pushboolean(L, first ? 1 : 0);
            lua_pcallk(L, 2, 0, 0, IntPtr.Zero, IntPtr.Zero);
            lua_settop(L, top);
        }
        catch (Exception e)
        {
            Engine.Platform.EngineLog.Exception(e);
        }
    }

    /// <summary>setrunning(thread or nil): the thread Lua runs on now.</summary>
    internal static IntPtr SetRunningPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SetRunning;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetRunning(IntPtr L)
    {
        var a = LuaHeap.Of(L);
        if (a != null)
        {
            var thread = lua_tothread(L, 1);
            if (thread == IntPtr.Zero) thread = a->Main;
            Volatile.Write(ref a->Running, thread);
            // After a stop, the thread that takes over is stopped too, a little later: a resumer may
            // first note what became of the coroutine (the routine scheduler reports it).
            // A thread armed already keeps its count, or a resumer could be put off for ever.
            if (a->Tripped != 0 && lua_gethookmask(thread) == 0) lua_sethook(thread, HookPointer, MaskCount, CheckEvery);
        }
        return 0;
    }

    /// <summary>rearm(): the hook back on the running thread, after the trap raised its error.</summary>
    internal static IntPtr RearmPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Rearm;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Rearm(IntPtr L)
    {
        lua_sethook(L, HookPointer, MaskCount, 1);
        return 0;
    }

    /// <summary>stopped(): whether the watchdog stopped the call under way.</summary>
    internal static IntPtr StoppedPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Stopped;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Stopped(IntPtr L)
    {
        var a = LuaHeap.Of(L);
        lua_pushboolean(L, a != null && a->Tripped != 0 ? 1 : 0);
        return 1;
    }
}
