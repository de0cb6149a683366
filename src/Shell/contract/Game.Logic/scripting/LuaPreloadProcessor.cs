// Requires the modules the scripts list in "_LuaPreload", "_LuaPreloadSpan" (default 6) at a time,
// one tick every 10 ms on the frame loop's clock, while the loading page shows the progress; the
// end event fires 10 ms after the tick that finds the queue empty. A span below 1 would never take
// a name from the queue, so it counts as 1 (and is logged). A module that fails to load is logged
// with its traceback and ends the preload: the end event never fires and the error event gets the
// error, since a game started with a module missing fails later and further from the cause.
using System.Reactive.Concurrency;
using Engine.Core;
using Engine.Platform;
using Shell.Startup;

namespace Game.Logic;

/// <summary>Preloads the listed Lua modules a few per tick.</summary>
public class LuaPreloadProcessor
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(10);
    private const string ProgressText = "IDS_SHELL_PREPARE_RESOURCES_FILE";

    public Action? endEvent;

    /// <summary>Receives the error of a listed module that failed to load; the preload stops there.</summary>
    public Action<Lua.Core.LuaError>? errorEvent;
    public GameContext ctx;
    public int span = 6;
    public Queue<string> queue = new();
    public int lsize;

    private IScheduler? scheduler;

    public LuaPreloadProcessor(GameContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    /// <summary>Where the ticks run; the running engine's frame scheduler unless set.</summary>
    public IScheduler Scheduler
    {
        get => scheduler ?? Runtime.Current?.Scheduler ?? throw new InvalidOperationException("the preload needs a running engine for its ticks");
        set => scheduler = value;
    }

    private Lua.LuaState State => ctx.luaState ?? ctx.LuaServices.LuaState;

    /// <summary>Collects the names and schedules the first tick.</summary>
    public virtual void Deal()
    {
        var state = State;
        var list = state.Get("_LuaPreload");
        var spanValue = state.Get("_LuaPreloadSpan");
        if (spanValue != null)
        {
            double d = spanValue switch
            {
                long l => l,
                double x => x,
                string text when double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed) => parsed,
                string text => throw new InvalidOperationException($"_LuaPreloadSpan must be a number, not '{text}'"),
                _ => throw new InvalidOperationException($"_LuaPreloadSpan must be a number, not {spanValue.GetType().Name}"),
            };
            span = (int)Math.Round(d, MidpointRounding.ToEven);
            if (span < 1)
            {
                EngineLog.Warning($"_LuaPreloadSpan is {spanValue}; preloading one module per tick");
                span = 1;
            }
        }
        if (list is Lua.Binding.LuaTable table)
        {
            long n = state.Length(table);
            for (long i = 1; i <= n; i++)
                if (state.GetField(table, i) is { } item) queue.Enqueue(item as string ?? LuaText(state, item));
        }
        else if (list != null) throw new InvalidOperationException($"_LuaPreload must be a table, not {list.GetType().Name}");
        Show(0);
        lsize = queue.Count;
        Later(LoadLua);
    }

    /// <summary>Appends an action to the error event.</summary>
    public void AddErrorEvent(Action<Lua.Core.LuaError> action) => errorEvent += action;

    /// <summary>Appends an action to the end event.</summary>
    public virtual void AddEndEvent(Action action) => endEvent += action;

    /// <summary>Runs the end event's actions once, in order.</summary>
    public void Fire()
    {
        var actions = endEvent;
        endEvent = null;
        actions?.Invoke();
    }

    /// <summary>One tick: require up to <see cref="span"/> names, show the progress, schedule the next.</summary>
    public void LoadLua()
    {
        if (queue.Count == 0)
        {
            Show(span <= lsize ? 100 : 0);
            Later(Fire);
            return;
        }
        var state = State;
        for (int i = 0; i < span && queue.Count > 0; i++)
        {
            var name = queue.Dequeue();
            if (string.IsNullOrWhiteSpace(name)) continue;
            try { state.DoString("require(...)", LuaServiceManager.ChunkName, name); }
            catch (Lua.Core.LuaError e)
            {
                EngineLog.Error($"lua预加载模块 {name} 失败: {e.Report}");
                queue.Clear();
                endEvent = null;
                errorEvent?.Invoke(e);
                return;
            }
        }
        if (lsize != 0) Show(lsize < span ? 0 : (float)((lsize - queue.Count) / (double)lsize * 100));
        Later(LoadLua);
    }

    /// <summary>Shows the progress on the loading page.</summary>
    protected virtual void Show(float percent) => ctx.loadingPage?.Progress(T.TI18N(ProgressText), percent);

    private void Later(Action action) => Scheduler.Schedule(Tick, action);

    // Lua's own text form of a listed value ("true", "2.0"), as the scripts would write it.
    private static string LuaText(Lua.LuaState state, object item) =>
        state.DoString("return tostring(...)", "=preload", item)[0] as string ?? "";
}
