// A Lua object seen from the shell: an instance of a Lua class (a global table with a constructor
// "New") whose methods are called by name with the instance first. A method found once is kept; a
// name found missing is remembered and never looked up again. Errors of a method are logged, never
// passed to the caller; errors of construction are.
using Engine.Platform;
using Lua.Binding;
using Shell.Scripting;

namespace Game.Logic;

/// <summary>An instance of a Lua class, with cached method lookups.</summary>
public class LuaTableProxy : ILuaTableProxy, IDisposable
{
    public Lua.LuaState luaState = null!;
    public LuaTable? chunk;
    public Dictionary<string, LuaFunction> funcDict = new(StringComparer.Ordinal);
    public Dictionary<string, bool> nullFuncDict = new(StringComparer.Ordinal);

    /// <summary>Creates an instance of the Lua class <paramref name="className"/> (a dotted path is allowed).</summary>
    /// <exception cref="InvalidOperationException">The name is empty, the class or its "New" is missing, or "New" failed.</exception>
    public LuaTableProxy(string className)
    {
        try
        {
            if (string.IsNullOrEmpty(className)) throw new InvalidOperationException(string.Format("LuaTableProcy实例化失败, className为空:{0}", className));
            luaState = Shell.ShellServices.LuaServices.LuaState;
            var type = luaState.GetTable(className) ?? throw new InvalidOperationException(string.Format("LuaTableProcy实例化失败, {0}类没有定义", className));
            using var create = luaState.GetField(type, "New") switch
            {
                null => throw new InvalidOperationException(string.Format("LuaTableProcy实例化失败, {0}类没有定义New方法", className)),
                LuaFunction f => f,
                var other => throw new InvalidOperationException($"{className}.New is {other.GetType().Name}, not a function"),
            };
            type.Dispose();
            var result = luaState.Call(create);
            chunk = result.Length > 0 ? result[0] as LuaTable : null;
            if (chunk == null) throw new InvalidOperationException($"{className}.New returned no table");
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(string.Format("LuaTableProcy实例化{0}出错了：{1}", className, e.Message), e);
        }
    }

    /// <inheritdoc />
    public Action<string>? LimitReached { get; set; }

    /// <summary>Whether the instance table is still usable.</summary>
    public bool Valid => chunk != null && !luaState.IsDisposed;

    /// <summary>The instance table, or null.</summary>
    public LuaTable? GetChunk() => Valid ? chunk : null;

    /// <summary>The cached function for <paramref name="strFunc"/>, or null when it is not cached yet.</summary>
    public LuaFunction? GetMethod(string strFunc) => funcDict.GetValueOrDefault(strFunc);

    /// <summary>Calls the method with the instance as its only argument.</summary>
    public void CallMethod(string strFunc) => Invoke(strFunc, []);

    /// <summary>Calls the method with the instance and <paramref name="cParam"/>.</summary>
    public void CallMethod(string strFunc, object? cParam) => Invoke(strFunc, [cParam]);

    /// <inheritdoc />
    void ILuaTableProxy.CallMethod(string method, params object?[] args) => Invoke(method, args);

    private void Invoke(string strFunc, object?[] args)
    {
        if (!funcDict.TryGetValue(strFunc, out var function))
        {
            if (string.IsNullOrEmpty(strFunc) || !Valid || nullFuncDict.ContainsKey(strFunc)) return;
            try
            {
                if (luaState.GetField(chunk!, strFunc) is LuaFunction f) funcDict[strFunc] = function = f;
                else
                {
                    nullFuncDict[strFunc] = true;
                    return;
                }
            }
            catch (Lua.Core.LuaError e)
            {
                EngineLog.Exception(e);
                return;
            }
        }
        if (!Valid) return;
        try
        {
            object?[] call = [chunk, .. args];
            luaState.Call(function, call);
        }
        catch (Lua.Core.LuaError e)
        {
            EngineLog.Exception(e);
            if (e.Kind == Lua.Core.LuaErrorKind.Limit) LimitReached?.Invoke(e.Message);
        }
    }

    /// <summary>Releases the instance and the cached functions.</summary>
    public void Dispose()
    {
        foreach (var f in funcDict.Values) f.Dispose();
        funcDict.Clear();
        chunk?.Dispose();
        chunk = null;
        GC.SuppressFinalize(this);
    }
}
