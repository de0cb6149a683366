// One Lua 5.4 state: the standard libraries, UTF-8 strings, the layer's private helpers
// (Support.lua), .NET objects bound for Lua, and protected calls whose errors come back as LuaError
// with message, traceback and location. Every entry point runs on the thread that created the state;
// calls may nest (a .NET method called from Lua may call Lua again), and a call made while Lua runs a
// coroutine works on that coroutine's stack.
//
// Managed code never raises a Lua error: a longjmp out of a managed callback skips its finally blocks
// and corrupts the runtime's frame chain (the next exception then aborts the process). Callbacks
// answer "ok, value" or "nil, message" and Lua code raises the error.
using System.Collections.Concurrent;
using System.Text;
using KeraLua;
using Lua.Binding;
using Lua.Core;
using Lua.Protobuf;
using KLua = KeraLua.Lua;
using LuaFunction = Lua.Binding.LuaFunction;

namespace Lua;

/// <summary>A Lua state with the runtime layer's services.</summary>
public sealed partial class LuaState : IDisposable
{
    private readonly NLua.Lua lua;
    private readonly KLua main;
    private readonly int ownerThread;
    private KLua? running;                 // the stack Lua is running on while a managed callback runs
    private readonly Dictionary<IntPtr, KLua> threads = new();
    private readonly ConcurrentQueue<int> releasedReferences = new(); // of handles let go off this state's thread
    private readonly KeraLua.LuaFunction reportFunction, readClockFunction;
    private readonly Engine.Core.FrameTime? frameClock;
    private readonly LuaHeap heap;
    private readonly LuaWatchdog watchdog;
    private long refusedAtEntry;

    // Registry references of the helpers in Support.lua.
    private readonly int handlerRef, getPathRef, setPathRef, phaseRef, clockRef, tickRef, isolatedRef,
        installSearcherRef, indexRef, newIndexRef, lengthRef, removeClrRef, wrapImportRef, constantRef;

    /// <summary>Creates a state with the standard libraries and UTF-8 strings.</summary>
    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        if (options.MaxHeapBytes <= 0) throw new ArgumentOutOfRangeException(nameof(options), "the heap ceiling must be positive");
        ownerThread = Environment.CurrentManagedThreadId;
        lua = new NLua.Lua(openLibs: true);
        main = lua.State;
        long used = main.GarbageCollector(LuaGC.Count, 0) * 1024L + main.GarbageCollector(LuaGC.Countb, 0);
        heap = LuaHeap.Install(main.Handle, used, options.MaxHeapBytes);
        watchdog = new LuaWatchdog(heap, main.Handle, options);
        main.Encoding = Encoding.UTF8;
        reportFunction = ReportRoutineError;
        readClockFunction = ReadFrameClock;
        frameClock = options.FrameClock;

        var support = LoadSupport();
        int Field(string name)
        {
            main.RawGetInteger(LuaRegistry.Index, support);
            main.GetField(-1, name);
            var r = main.Ref(LuaRegistry.Index);
            main.Pop(1);
            return r;
        }
        handlerRef = Field("handler");
        getPathRef = Field("getpath");
        setPathRef = Field("setpath");
        phaseRef = Field("phase");
        clockRef = Field("clock");
        tickRef = Field("tick");
        isolatedRef = Field("isolated");
        installSearcherRef = Field("installsearcher");
        indexRef = Field("index");
        newIndexRef = Field("newindex");
        lengthRef = Field("len");
        removeClrRef = Field("removeclr");
        wrapImportRef = Field("wrapimport");
        constantRef = Field("constant");
        main.PushString(watchdog.Message);
        watchdog.Attach(Field("trip"), main.Ref(LuaRegistry.Index));
        Binder = new ObjectBinder(this, support, options.Exposure);
        InstallSearcher();
        Protobuf = new LuaProtobuf(this);
    }

    /// <summary>The NLua interpreter underneath, for this layer's own use.</summary>
    internal NLua.Lua Interpreter => lua;

    /// <summary>The binding of .NET objects and types for Lua.</summary>
    internal ObjectBinder Binder { get; }

    /// <summary>The protobuf facility (the Lua module "pb").</summary>
    public LuaProtobuf Protobuf { get; }

    /// <summary>
    /// Makes the .NET string of a Lua string's UTF-8 bytes (the host's string pool, say); a null answer,
    /// or no function, decodes them as usual.
    /// </summary>
    public Func<byte[], string?>? StringFromLua { get; set; }

    /// <summary>
    /// Stores a Lua string or number (as UTF-8 text in Lua's own form) into a string member of a bound
    /// object, (target, member name, text) → true when it stored it; false leaves the usual store.
    /// </summary>
    public Func<object, string, byte[], bool>? TextStore { get; set; }

    /// <summary>Bytes the Lua heap holds.</summary>
    public long HeapBytes => heap.Used;

    /// <summary>The most the Lua heap may hold, in bytes.</summary>
    public long HeapCeilingBytes => heap.Limit;

    /// <summary>Whether the state was closed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Receives errors of routines (message and Lua traceback); by default they go to the engine log.</summary>
    public Action<string, string> RoutineErrorSink { get; set; } = DefaultRoutineErrorSink;

    private static void DefaultRoutineErrorSink(string message, string traceback) =>
        Engine.Platform.EngineLog.Error("Lua routine error: " + message + "\n" + traceback);

    // ---- running chunks ----

    /// <summary>Runs source text under <paramref name="chunkName"/> and returns its results.</summary>
    /// <exception cref="LuaError">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, LuaChunkMode.Text);
    }

    /// <summary>Runs source text with arguments (the chunk's `...`), so outside text never becomes source.</summary>
    /// <exception cref="LuaError">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string chunk, string chunkName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        args ??= [null];
        var L = Enter();
        Room(L, args.Length);
        int top = L.GetTop();
        PushRef(L, handlerRef);
        LoadOnto(L, Encoding.UTF8.GetBytes(chunk), chunkName, LuaChunkMode.Text, top);
        foreach (var a in args) PushOrReset(L, top, a);
        return CallOnStack(L, top, args.Length, null);
    }

    /// <summary>Runs a chunk (source text or, when <paramref name="mode"/> allows, precompiled) and returns its results.</summary>
    /// <exception cref="LuaError">The chunk does not load or raises an error.</exception>
    public object?[] DoBytes(byte[] chunk, string chunkName, LuaChunkMode mode = LuaChunkMode.TextOrBinary)
    {
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        LoadOnto(L, chunk, chunkName, mode, top);
        return CallOnStack(L, top, 0, null);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    /// <exception cref="LuaError">The chunk does not load.</exception>
    public LuaFunction Load(byte[] chunk, string chunkName, LuaChunkMode mode = LuaChunkMode.TextOrBinary)
    {
        var L = Enter();
        int top = L.GetTop();
        LoadOnto(L, chunk, chunkName, mode, top);
        try { return (LuaFunction)Binder.ToManaged(L, -1)!; }
        finally { L.SetTop(top); }
    }

    private static void LoadOnto(KLua L, byte[] chunk, string chunkName, LuaChunkMode mode, int top)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        var status = L.LoadBuffer(chunk, chunkName, mode.Letters());
        if (status == LuaStatus.OK) return;
        var message = L.ToString(-1, false) ?? status.ToString();
        L.SetTop(top);
        throw new LuaError(status == LuaStatus.ErrMem ? LuaErrorKind.Limit : LuaErrorKind.Syntax, message, null);
    }

    /// <summary>Calls a Lua function with arguments and returns its results.</summary>
    /// <exception cref="LuaError">The function raises an error.</exception>
    public object?[] Call(LuaFunction function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        var L = Enter();
        int top = PushCall(L, function, args);
        return CallOnStack(L, top, args.Length, null);
    }

    // Pushes the error handler, the function and its arguments (room asked for first); returns the top below
    // them. A value that cannot be pushed leaves the stack as it was.
    private int PushCall(KLua L, LuaFunction function, object?[] args)
    {
        Room(L, args.Length);
        int top = L.GetTop();
        PushRef(L, handlerRef);
        try
        {
            Binder.Push(L, function);
            foreach (var a in args) Binder.Push(L, a);
        }
        catch
        {
            L.SetTop(top);
            throw;
        }
        return top;
    }

    /// <summary>Calls the function at a dotted global path; a path that holds no function is an error.</summary>
    /// <exception cref="LuaError">The path holds no function, or the function raises an error.</exception>
    public object?[] CallPath(string path, params object?[] args)
    {
        using var function = GetFunction(path) ?? throw new LuaError(LuaErrorKind.Runtime, $"'{path}' is not a function", null);
        return Call(function, args);
    }

    // Runs the function below `nargs` arguments, with the error handler at top + 1.
    internal object?[] CallOnStack(KLua L, int top, int nargs, string? context)
    {
        var status = Protected(L, nargs, -1, top + 1);
        if (status != LuaStatus.OK)
        {
            var error = ReadError(L, status, context);
            L.SetTop(top);
            throw error;
        }
        int n = L.GetTop() - (top + 1);
        var results = n == 0 ? [] : new object?[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = Binder.ToManaged(L, top + 2 + i);
        }
        finally { L.SetTop(top); }
        return results;
    }

    // Like CallOnStack, for helpers whose single result the caller reads at top + 2 before SetTop(top).
    internal void CallKeep(KLua L, int top, int nargs, int nresults, string? context)
    {
        var status = Protected(L, nargs, nresults, top + 1);
        if (status == LuaStatus.OK) return;
        var error = ReadError(L, status, context);
        L.SetTop(top);
        throw error;
    }

    // Every call that runs Lua code goes through here, under the watchdog; the outermost call also
    // notes the heap's refusals, so an error after the ceiling was hit is known for what it is.
    private LuaStatus Protected(KLua L, int nargs, int nresults, int handler)
    {
        WatchEnter();
        try { return L.PCall(nargs, nresults, handler); }
        finally { watchdog.Exit(); }
    }

    internal void WatchEnter()
    {
        if (watchdog.Idle) refusedAtEntry = heap.Refused;
        watchdog.Enter();
    }

    internal void WatchExit() => watchdog.Exit();

    private LuaError ReadError(KLua L, LuaStatus status, string? context)
    {
        // The call ran into a limit of the state: its time budget or the heap ceiling.
        bool limit = watchdog.Tripped || heap.Refused > refusedAtEntry || status == LuaStatus.ErrMem;
        if (status == LuaStatus.ErrRun && L.Type(-1) == LuaType.Table)
        {
            L.RawGetInteger(-1, 1);
            var message = L.ToString(-1, false) ?? "(no message)";
            L.RawGetInteger(-2, 2);
            var traceback = L.ToString(-1, false);
            L.Pop(2);
            return new LuaError(limit ? LuaErrorKind.Limit : LuaErrorKind.Runtime, message, traceback, context);
        }
        var text = L.Type(-1) == LuaType.String ? L.ToString(-1, false) : status.ToString();
        if (status == LuaStatus.ErrMem)
            Engine.Platform.EngineLog.Error($"Lua ran out of memory{(context == null ? "" : " " + context)}: {text}");
        var kind = limit ? LuaErrorKind.Limit : status == LuaStatus.ErrSyntax ? LuaErrorKind.Syntax : LuaErrorKind.Fatal;
        return new LuaError(kind, text ?? status.ToString(), null, context);
    }

    // ---- threads and entry ----

    /// <summary>The stack to work on: the running coroutine's inside a callback, else the main one.</summary>
    internal KLua Enter()
    {
        var L = EnterRaw();
        if (running == null) ReleaseQueued();
        return L;
    }

    /// <summary>Lets go of a handle's registry reference: at once on this state's thread, else at the next entry.</summary>
    internal void ReleaseReference(int reference, bool finalized)
    {
        if (IsDisposed) return;
        // Unref pushes onto the stack it is given: the running one, which may be nearly full inside a callback.
        if (!finalized && Environment.CurrentManagedThreadId == ownerThread && (running ?? main) is var L && L.CheckStack(2))
            L.Unref(LuaRegistry.Index, reference);
        else
            releasedReferences.Enqueue(reference);
    }

    // The references of handles let go elsewhere, and those of NLua's own handles (made by `luanet`),
    // which NLua only queues when the collector finds them.
    private void ReleaseQueued()
    {
        while (releasedReferences.TryDequeue(out var reference)) main.Unref(LuaRegistry.Index, reference);
        NLuaInternals.ReleaseFinalized(lua, main);
    }

    /// <summary>The stack to work on, for reads that run no Lua code (the released handles wait for the next call).</summary>
    internal KLua EnterRaw()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("the Lua state is used from another thread than the one that created it");
        return running ?? main;
    }

    /// <summary>Marks the stack a managed callback runs on, for nested calls; returns the previous one.</summary>
    internal KLua? BeginCallback(IntPtr state, out KLua L)
    {
        var previous = running;
        if (state == main.Handle) L = main;
        else if (!threads.TryGetValue(state, out L!))
        {
            // Coroutines come and go; the wrappers hold nothing but the pointer, so a bounded cache is enough.
            if (threads.Count > 256) threads.Clear();
            L = KLua.FromIntPtr(state);
            L.Encoding = Encoding.UTF8;
            threads[state] = L;
        }
        running = L;
        return previous;
    }

    internal void EndCallback(KLua? previous) => running = previous;

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == ownerThread && !IsDisposed;

    /// <summary>Makes room for <paramref name="values"/> more values on a stack (Lua promises only 20 to a caller).</summary>
    /// <exception cref="LuaError">The stack cannot grow that far.</exception>
    internal static void Room(KLua L, int values)
    {
        if (!L.CheckStack(values + 4)) throw new LuaError(LuaErrorKind.Fatal, $"the Lua stack cannot take {values} more values", null);
    }

    internal static void PushRef(KLua L, int reference) => L.RawGetInteger(LuaRegistry.Index, reference);

    // ---- private helpers ----

    private int LoadSupport()
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Lua.Support.lua")
            ?? throw new InvalidOperationException("the runtime layer's Support.lua is not embedded");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        int top = main.GetTop();
        if (main.LoadBuffer(memory.ToArray(), "=lua-runtime", "t") != LuaStatus.OK)
            throw new InvalidOperationException("Support.lua does not compile: " + main.ToString(-1, false));
        main.PushCFunction(reportFunction);
        main.PushCFunction(readClockFunction);
        LuaNative.lua_pushcclosure(main.Handle, LuaWatchdog.SetRunningPointer, 0);
        LuaNative.lua_pushcclosure(main.Handle, LuaWatchdog.RearmPointer, 0);
        LuaNative.lua_pushcclosure(main.Handle, LuaWatchdog.StoppedPointer, 0);
        if (main.PCall(5, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Support.lua failed: " + main.ToString(-1, false));
        var reference = main.Ref(LuaRegistry.Index);
        main.SetTop(top);
        return reference;
    }

    // report(message, traceback) from the routine scheduler.
    private int ReportRoutineError(IntPtr state)
    {
        try
        {
            var L = state == main.Handle ? main : KLua.FromIntPtr(state);
            L.Encoding = Encoding.UTF8;
            var message = L.ToString(1, false) ?? "(no message)";
            var traceback = L.Type(2) == LuaType.String ? L.ToString(2, false) : "";
            RoutineErrorSink(message, traceback ?? "");
        }
        catch (Exception e)
        {
            Engine.Platform.EngineLog.Exception(e);
        }
        return 0;
    }

    // readclock() for the routine scheduler: the followed frame loop's frame, game time and real time.
    private int ReadFrameClock(IntPtr state)
    {
        if (frameClock == null) return 0;
        var L = state == main.Handle ? main : KLua.FromIntPtr(state);
        L.PushInteger(frameClock.FrameCount);
        L.PushNumber(frameClock.TimeSeconds);
        L.PushNumber(frameClock.UnscaledTimeSeconds);
        return 3;
    }

    /// <summary>Closes the state; every handle of it becomes unusable.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        watchdog.Dispose();
        lua.Dispose();
        Binder.Release();
        heap.Release();
    }
}
