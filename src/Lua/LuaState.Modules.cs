// The module searcher. `require` asks the state's ModuleSource for a module's chunk (source text or
// precompiled) by its name with every "." turned into "/", e.g. "base/setupfiles"; where the bytes
// come from (bundles, source folders, the language file) is the host's rule. The standard file
// searchers, C modules and package.loadlib are gone: `package.searchers` holds the preload searcher
// and this one only.
using KeraLua;
using Lua.Binding;
using Lua.Core;

namespace Lua;

public sealed partial class LuaState
{
    private KeraLua.LuaFunction? findModuleFunction;

    /// <summary>
    /// Gives the chunk of a module by its slash-separated name, or null when there is none; an exception
    /// becomes the error of the `require` that asked.
    /// </summary>
    public Func<string, byte[]?>? ModuleSource { get; set; }

    /// <summary>
    /// For a module that is data in disguise (a downloaded text file), the name of the one table to take
    /// out of it; null for ordinary code. A data module runs as text in isolation (see RunIsolated),
    /// and `require` returns a copy of that table.
    /// </summary>
    public Func<string, string?>? DataModuleTable { get; set; }

    /// <summary>Limits of data modules run in isolation.</summary>
    public IsolationLimits DataModuleLimits { get; set; } = new();

    /// <summary>Which chunk forms modules may take (precompiled ones only come from verified packages).</summary>
    public LuaChunkMode ModuleChunkMode { get; set; } = LuaChunkMode.TextOrBinary;

    private void InstallSearcher()
    {
        findModuleFunction = FindModule;
        int top = main.GetTop();
        PushRef(main, handlerRef);
        PushRef(main, installSearcherRef);
        main.PushCFunction(findModuleFunction);
        CallOnStack(main, top, 1, "installing the module searcher");
    }

    // find(path) -> loader | false, reason | nil, message
    private int FindModule(IntPtr state)
    {
        var previous = BeginCallback(state, out var L);
        try
        {
            var name = L.ToString(1, false) ?? "";
            var source = ModuleSource;
            byte[]? chunk;
            try { chunk = source?.Invoke(name); }
            catch (Exception e)
            {
                L.PushNil();
                Binder.PushMessage(L, $"error loading module '{name}': {e.Message}");
                return 2;
            }
            if (chunk == null)
            {
                L.PushBoolean(false);
                Binder.PushMessage(L, source == null ? "no module source is set" : $"no script '{name}' in the game's scripts");
                return 2;
            }
            if (DataModuleTable?.Invoke(name) is { } take)
            {
                LuaTable data;
                try { data = RunIsolated(chunk, "@" + name + ".lua", take, DataModuleLimits); }
                catch (LuaError e)
                {
                    L.PushNil();
                    Binder.PushMessage(L, $"error loading data module '{name}': {e.Message}");
                    return 2;
                }
                // A loader that gives the copied table.
                int top = L.GetTop();
                PushRef(L, handlerRef);
                PushRef(L, constantRef);
                Binder.Push(L, data);
                data.Dispose();
                CallKeep(L, top, 1, 1, "loading a data module");
                L.Remove(top + 1);
                return 1;
            }
            var status = L.LoadBuffer(chunk, "@" + name + ".lua", ModuleChunkMode.Letters());
            if (status != LuaStatus.OK)
            {
                var message = L.ToString(-1, false) ?? status.ToString();
                L.Pop(1);
                L.PushNil();
                Binder.PushMessage(L, $"error loading module '{name}': {message}");
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            L.SetTop(1);
            L.PushNil();
            Binder.PushMessage(L, "error loading a module: " + e.Message);
            return 2;
        }
        finally { EndCallback(previous); }
    }
}
