// What the running Lua state puts behind the shell's seams: the language table loader, the script
// tables of JSON conversion, the SDK results for "SdkManager.Instance", the GameStart proxy and its
// per-frame driver, and the crash reporter's record of Lua errors.
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Texts;
using Shell.Platform;
using Shell.Platform.Sdk;
using Shell.Scripting.Binding;

namespace Shell.Scripting;

/// <summary>Connects the shell to its Lua state.</summary>
public static class ScriptHost
{
    /// <summary>Installs the Lua state of <paramref name="manager"/> behind every seam of the shell; <paramref name="readsSourceFiles"/>
    /// says, when the game starts, whether its scripts come from source files (an editor run), whose changes are then picked up.</summary>
    public static void Install(LuaServiceManager manager, Func<bool> readsSourceFiles)
    {
        var state = manager.LuaState;
        LanguageProcessor.DefaultTableLoader = manager;
        NormalJson.Tables = new LuaScriptTables(state);
        GameSdkManager.LuaRelay = new SdkLuaRelay(state);
        var handOver = ShellServices.LuaHandOver;
        handOver.ProxyFactory = className => new LuaTableProxy(className);
        handOver.AttachDriver = (target, running) =>
        {
            var driver = target.AddComponent<Lua.Routines.LuaDriver>();
            driver.State = running ?? state;
            driver.ErrorSink = e =>
            {
                EngineLog.Error("Lua error: " + e.Report);
                CrashReporter.ReportLuaError(e.Message, e.LuaTraceback);
            };
            // Editor runs read the source files, and pick up their changes while the game runs.
            if (readsSourceFiles()) target.AddComponent<EditorScriptReloader>().Manager = manager;
        };
        // With the pools on, strings from Lua are shared by content, and label texts come from the text pool.
        state.StringFromLua = utf8 => StringPoolUtils.mute && StringPoolUtils.ReadsExactly(utf8) ? SingletonStringPool.AllocatePoolString(utf8, false) : null;
        state.TextStore = (target, member, utf8) =>
        {
            if (!StringPoolUtils.mute || target is not Engine.UI.TextLabel label || member != nameof(Engine.UI.TextLabel.Text)) return false;
            LuaText.SetText(label, utf8);
            return true;
        };
        // What the game code reaches of the shell's script services.
        state.PublishType("CSSoundManager", typeof(CSSoundManager));
        state.PublishType("LuaText", typeof(LuaText));
        state.PublishType("StringPoolUtils", typeof(StringPoolUtils));
        state.PublishType("TextStringPool", typeof(TextStringPool));
        state.PublishType("SingletonStringPool", typeof(SingletonStringPool));
        state.PublishType("BindingTypes", typeof(BindingTypes));
        state.PublishType("LuaConst", typeof(LuaConst));
        // Lua classes on scene objects: go:AddComponent(LuaBehaviourDownUpBase):SetClass("MyClass").
        state.PublishType("LuaTableProxy", typeof(LuaTableProxy));
        state.PublishType("LuaBehaviourBase", typeof(LuaBehaviourBase));
        state.PublishType("LuaBehaviourDownUpBase", typeof(LuaBehaviourDownUpBase));
        state.PublishType("LuaBehaviourDownUpBaseWithoutUpdate", typeof(LuaBehaviourDownUpBaseWithoutUpdate));
        state.PublishType("HotUpdateBehaviour", typeof(HotUpdateBehaviour));
        state.PublishType("PageTabbedController", typeof(PageTabbedController));
        state.PublishType("UIDragBehaviour", typeof(UIDragBehaviour));
        state.RoutineErrorSink = (message, traceback) =>
        {
            EngineLog.Error("Lua routine error: " + message + "\n" + traceback);
            CrashReporter.ReportLuaError(message, traceback);
        };
    }
}

/// <summary>JSON conversion into tables of the Lua state.</summary>
public sealed class LuaScriptTables(Lua.LuaState state) : ILuaTableFactory
{
    /// <inheritdoc />
    public ILuaTable NewTable() => new Table(state, state.NewTable());

    // Lua receives the table itself wherever the wrapper is passed (ILuaValue).
    private sealed class Table(Lua.LuaState state, Lua.Binding.LuaTable table) : ILuaTable, Lua.Binding.ILuaValue
    {
        public void Set(object key, object value) => state.SetField(table, key is int i ? (long)i : key, value);
        public object? Get(object key) => state.GetField(table, key is int i ? (long)i : key);
        public object? LuaValue => table;
    }
}

/// <summary>SDK results to <c>SdkManager.Instance:handler(args...)</c>, every argument a Lua string.</summary>
public sealed class SdkLuaRelay(Lua.LuaState state) : ISdkLuaRelay
{
    /// <inheritdoc />
    public void Call(string handler, IReadOnlyList<string> args)
    {
        object?[] values = [handler, .. args];
        state.DoString("""
            local handler = ...
            local sdk = SdkManager and SdkManager.Instance
            if sdk == nil then error("SdkManager.Instance is not set", 0) end
            local f = sdk[handler]
            if type(f) ~= "function" then error("SdkManager.Instance has no handler " .. handler, 0) end
            f(sdk, select(2, ...))
            """, "=sdk-relay", values);
    }
}
