// The native window and audio library's own log lines, routed into the engine's log: its
// information lines (the GL driver, loaded images, the audio device) become debug lines of the log
// file, its warnings and errors stay warnings and errors. Without this the library prints straight
// to standard output, also in a run without a window.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>Sends the native library's log into <see cref="EngineLog"/>.</summary>
public static class NativeLog
{
    /// <summary>Installs the route; the native side keeps it for the process, so a second call changes nothing.</summary>
    public static unsafe void Route()
    {
        // The library's log level filters before the callback: let everything through and sort it here.
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>The engine log's level for a native line of <paramref name="level"/>.</summary>
    public static LogLevel LevelOf(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
        // An exception must not cross back into native code.
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var trace = (TraceLogLevel)level;
            if (trace is TraceLogLevel.Trace or TraceLogLevel.Debug) return;
            EngineLog.Write(LevelOf(trace), "[native] " + message);
        }
        catch (Exception) { }
    }
}
