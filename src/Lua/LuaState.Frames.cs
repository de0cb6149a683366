// The per-frame calls the driver makes into Lua: the frame's clock for the routine scheduler, a
// frame function by path (Update, LateUpdate, FixedUpdate), and resuming the routines that are due.
namespace Lua;

public sealed partial class LuaState
{
    /// <summary>Tells the routine scheduler the frame number and the scaled and real time of the frame now starting.</summary>
    public void SetFrameClock(int frame, double time, double realTime)
    {
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, clockRef);
        L.PushInteger(frame);
        L.PushNumber(time);
        L.PushNumber(realTime);
        CallOnStack(L, top, 3, "setting the routine clock");
    }

    /// <summary>Resumes every routine whose wait is over; errors inside routines go to <see cref="RoutineErrorSink"/>.</summary>
    public void ResumeRoutines()
    {
        var L = Enter();
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, tickRef);
        CallOnStack(L, top, 0, "resuming routines");
    }

    /// <summary>Calls the function at a dotted path with the arguments when it is defined; a missing one is no error.</summary>
    /// <exception cref="LuaError">The function raised an error.</exception>
    public void CallIfDefined(string path, params object?[] args)
    {
        CheckPath(path);
        var L = Enter();
        Room(L, args.Length);
        int top = L.GetTop();
        PushRef(L, handlerRef);
        PushRef(L, phaseRef);
        PushOrReset(L, top, path);
        foreach (var a in args) PushOrReset(L, top, a);
        CallOnStack(L, top, 1 + args.Length, path);
    }

    /// <summary>Number of routines still waiting.</summary>
    public int RoutineCount => DoString("return routine.count()", "=routine-count")[0] is long n ? (int)n : 0;
}
