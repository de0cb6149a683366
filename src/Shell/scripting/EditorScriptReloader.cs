// Editor runs read the scripts from their source folders; this behaviour looks at those folders
// twice a second (on the runtime's unscaled clock) and reloads a changed script whose module is
// loaded: the module is dropped from package.loaded and required again. When the new file fails,
// the old module stays in place and the error is logged with its file and line, so the game keeps
// running on the old code until the file is fixed. What a module already built (a screen, objects
// holding its old functions) does not change by itself: after a reload the Lua global
// "OnScriptReloaded" is called with the module's name, where the game rebuilds what is on screen.
using Engine.Core;
using Engine.Platform;
using Game.Logic;

namespace Shell.Scripting;

/// <summary>Reloads changed Lua source files into the running state (editor runs).</summary>
public sealed class EditorScriptReloader : Behaviour
{
    private const string ReloadChunk = """
        local names = { ... }
        for _, name in ipairs(names) do
          local old = package.loaded[name]
          if old ~= nil then
            package.loaded[name] = nil
            local ok, err = pcall(require, name)
            if not ok then
              package.loaded[name] = old
              error(err, 0)
            end
            return name
          end
        end
        return nil
        """;

    /// <summary>The Lua global called with a module's name after it was reloaded.</summary>
    public const string ReloadHook = "OnScriptReloaded";

    private readonly Dictionary<string, DateTime> stamps = new(StringComparer.Ordinal);
    private double next;

    /// <summary>The manager whose state and source folders are watched.</summary>
    public LuaServiceManager? Manager { get; set; }

    /// <summary>Seconds between two looks at the folders.</summary>
    public double IntervalSeconds { get; set; } = 0.5;

    protected override void Start() => Scan(reload: false);

    protected override void Update()
    {
        double now = SceneObject.Runtime.Time.UnscaledTimeSeconds;
        if (now < next) return;
        next = now + IntervalSeconds;
        Scan(reload: true);
    }

    /// <summary>Notes the files' times, and reloads the modules of files that changed since the last look.</summary>
    public void Scan(bool reload)
    {
        if (Manager == null) return;
        foreach (var (file, module) in Files(Manager))
        {
            var stamp = File.GetLastWriteTimeUtc(file);
            bool changed = stamps.TryGetValue(file, out var known) && known != stamp;
            stamps[file] = stamp;
            if (reload && changed) Reload(module);
        }
    }

    /// <summary>Reloads one module if it is loaded; returns whether it was reloaded.</summary>
    public bool Reload(string module)
    {
        var state = Manager!.LuaState;
        string? key;
        try
        {
            key = state.DoString(ReloadChunk, "=editor-reload", module, module.Replace('/', '.'))[0] as string;
            if (key == null) return false;
            EngineLog.Info($"Lua reloaded {key}");
        }
        catch (Lua.Core.LuaError e)
        {
            EngineLog.Error($"Lua reload of {module} failed, the old module keeps running: {e.LuaMessage}");
            return false;
        }
        try { state.CallIfDefined(ReloadHook, key); }
        catch (Lua.Core.LuaError e) { EngineLog.Error($"Lua {ReloadHook}({key}) failed: {e.Report}"); }
        return true;
    }

    private static IEnumerable<(string File, string Module)> Files(LuaServiceManager manager)
    {
        foreach (var (root, prefix) in new[] { (manager.EditorLuaRoot, ""), (manager.EditorDataLuaRoot, "data/") })
        {
            var full = Path.GetFullPath(root);
            if (!Directory.Exists(full)) continue;
            foreach (var file in Directory.EnumerateFiles(full, "*.lua", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(full, file).Replace('\\', '/');
                yield return (file, prefix + rel[..^4]);
            }
        }
    }
}
