// The one Lua state of the process and where its modules come from. The module searcher asks the
// rules below for every required name (dots already turned into slashes), first rule that applies:
//   1. a name containing "language_data": the language file in the local resource folder, run as
//      data in isolation (only its table LanguageData comes out);
//   2. editor runs that do not use the bundles: the source file under the development folders;
//   3. on Windows, a local override script found at initialisation;
//   4. otherwise the script blobs (LuaBundleLoader), which hand each script out once.
// Module names become file paths only when they are plain names (letters, digits, "_", "-" and "/"
// between non-empty parts); anything else is not found. Start-up scripts are run by module name
// passed as an argument to require, never formatted into source.
using System.Text;
using System.Text.RegularExpressions;
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;
using Shell.Foundation.Texts.Language;
using Shell.Scripting;
using Shell.Startup;
using LuaState = Lua.LuaState;

namespace Game.Logic;

/// <summary>Owns the Lua state and its module loading.</summary>
public sealed partial class LuaServiceManager : ILanguageDataLoader
{
    /// <summary>Chunk name of the start-up chunks.</summary>
    public const string ChunkName = "LuaState";

    /// <summary>The developer's local override folder (Windows only, used when it exists): a tunable of the run.</summary>
    public string LocalOverrideFolder => ctx.Tunables.LuaLocalOverrideFolder;

    public GameContext ctx;
    public LuaState luaState;
    public Regex nameRegex = NameRegex();

    public bool isWindowPlayer;
    public Dictionary<string, string> dicLocalLua = new(StringComparer.Ordinal);

    /// <summary>Opens the Lua state for <paramref name="context"/>'s run and binds the hot-update code's types into it.</summary>
    /// <exception cref="InvalidOperationException">The hot-update code with the binding hook is not loaded.</exception>
    internal LuaServiceManager(GameContext context)
    {
        ctx = context;
        // Routines follow the frame loop from the start: waits begun in the start-up scripts or the
        // preload count from the moment they begin, not from frame 0. Scripts see only what the
        // allow-list opens, a call that runs past its time budget (on the context's wall clock) is
        // stopped with an error, and the heap has its ceiling.
        var limits = ScriptLimits.Current;
        luaState = new LuaState(new Lua.LuaStateOptions
        {
            FrameClock = Engine.Core.Runtime.Current?.Time,
            Exposure = Shell.ShellServices.LuaExposure,
            TimeBudget = limits.TimeBudget,
            MaxHeapBytes = limits.HeapLimitBytes,
            Clock = ctx.WallClock,
        });
        try { LuaBinder.DoBind(luaState); }
        catch
        {
            luaState.Dispose();
            throw;
        }
    }

    /// <summary>Whether the run's manager exists (without creating it).</summary>
    public static bool Exists => Shell.ShellServices.Current.Find<LuaServiceManager>() != null;

    /// <summary>Closes the state and drops the manager (for tests and a fresh start in the same process).</summary>
    internal static void Reset()
    {
        if (Shell.ShellServices.Current.Find<LuaServiceManager>() is { } closing)
        {
            // Loads the game asked for may still arrive; their callbacks must not reach a closed state
            // (nor, through the same table, the next one).
            var state = closing.luaState;
            Shell.Assets.ResourcePackageManager.CancelCallbacks(d => ReferenceEquals(Lua.Binding.LuaDelegates.StateOf(d), state));
            state.Dispose();
        }
        Shell.ShellServices.Current.Remove<LuaServiceManager>();
    }

    /// <summary>The Lua state.</summary>
    public LuaState LuaState => luaState;

    /// <summary>The development source folder of the game scripts (editor runs): the --editor content's, else beside the working folder.</summary>
    public string EditorLuaRoot { get; set; } = EditorScripts.Enabled ? EditorScripts.LuaRoot : Directory.GetCurrentDirectory() + "/../lua/";

    /// <summary>The development source folder of the data scripts (editor runs).</summary>
    public string EditorDataLuaRoot { get; set; } = EditorScripts.Enabled ? EditorScripts.DataLuaRoot : Directory.GetCurrentDirectory() + "/../data/lua/";

    /// <summary>Initialises the module loading and the state; <paramref name="cProgress"/> is never called.</summary>
    public void Initialize(Action<int>? cProgress, Action? cComplete)
    {
        OnLuaSrvInitComplete();
        cComplete?.Invoke();
    }

    /// <summary>Installs the module loader, extends the search path and marks whether local override scripts exist.</summary>
    public void OnLuaSrvInitComplete()
    {
        dicLocalLua = new Dictionary<string, string>(StringComparer.Ordinal);
        isWindowPlayer = Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;
        bool hasLocal = false;
        var overrideFolder = LocalOverrideFolder;
        if (isWindowPlayer && Directory.Exists(overrideFolder))
        {
            foreach (var file in Directory.EnumerateFiles(overrideFolder, "*.lua", SearchOption.AllDirectories))
            {
                var path = file.Replace('/', '\\');
                int start = path.IndexOf("lua\\", StringComparison.Ordinal);
                int end = path.IndexOf(".lua", StringComparison.Ordinal);
                if (start < 0 || end < start + 4) continue;
                dicLocalLua["data/" + path[(start + 4)..end].Replace('\\', '/')] = file;
            }
            if (dicLocalLua.Count > 0)
            {
                EngineLog.Error(string.Format("当前有{0}个本地配置文件，请注意测试完删除，避免影响正式数据~~~", dicLocalLua.Count));
                hasLocal = true;
            }
        }
        luaState.ModuleSource = LoadModule;
        luaState.DataModuleTable = name => name.Contains("language_data", StringComparison.Ordinal) ? "LanguageData" : null;
        SetupLuaPackagePath();
        luaState.Set("__G__HAS_LOACL_CONFIG", hasLocal);
    }

    /// <summary>Adds the local resource folder's "lua" folder to "package.path".</summary>
    public void SetupLuaPackagePath()
    {
        var path = luaState.Get("package.path") as string ?? "";
        luaState.Set("package.path", path + ";" + ctx.Session.Folders.LocalResPath + "/lua/" + "?.lua");
    }

    // The module loader: the chunk of a module by its slash-separated name, or null.
    private byte[]? LoadModule(string name)
    {
        if (name.Contains("language_data", StringComparison.Ordinal))
        {
            if (!IsPlainName(name)) return null;
            var file = ctx.Session.Folders.LocalResPath + "/" + name.ToLowerInvariant() + ".lua";
            // A missing file is the requiring script's error.
            return File.ReadAllBytes(file);
        }
        if (ctx.editor && !ctx.UseBundleLua)
        {
            if (!IsPlainName(name)) return null;
            var file = name.StartsWith("data/", StringComparison.Ordinal)
                ? EditorDataLuaRoot + name.Replace("data/", "", StringComparison.Ordinal) + ".lua"
                : EditorLuaRoot + name + ".lua";
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        if (isWindowPlayer && dicLocalLua.TryGetValue(name, out var local)) return File.ReadAllBytes(local);
        if (isWindowPlayer) name = name.Replace('\\', '/');
        return ctx.luaAssetLoader?.GetLuaAsset(name, GetFileName(name));
    }

    private static bool IsPlainName(string name) => PlainName().IsMatch(name);

    /// <summary>The run of word characters at the end of <paramref name="path"/> ("base/setupfiles" gives "setupfiles").</summary>
    public string GetFileName(string path)
    {
        var m = nameRegex.Match(path);
        return m.Success ? m.Groups[1].Value : "";
    }

    /// <summary>
    /// Runs the start-up script "base/setupfiles"; in normal runs its failure is logged and start-up goes
    /// on, unless it ran past the time budget or the heap ceiling (then it is thrown on, and start-up stops).
    /// </summary>
    public void SetupFiles()
    {
        const string setup = "base/setupfiles";
        if (!ctx.editor)
        {
            try { Require(setup); }
            catch (Lua.Core.LuaError e)
            {
                EngineLog.Error(string.Format("{0}读取失败 {1}\nLua (at {2})", setup, e.LuaMessage, e.LuaTraceback.Trim()));
                EngineLog.Exception(e);
                // Past a limit the scripts did not set up, and the page would wait for them for ever.
                if (e.Kind == Lua.Core.LuaErrorKind.Limit) throw;
            }
            return;
        }
        Require(setup);
        SetupFilesOnEditor(EditorDataLuaRoot);
    }

    /// <summary>Requires every script under a development source folder; the first error ends the walk and is logged.</summary>
    public void SetupFilesOnEditor(string luaPath)
    {
        var root = Path.GetFullPath(luaPath).Replace('\\', '/');
        if (!Directory.Exists(root)) return;
        bool data = root.EndsWith("data/lua/", StringComparison.Ordinal);
        foreach (var found in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var file = found.Replace('\\', '/');
            if (!file.EndsWith("lua", StringComparison.Ordinal)) continue;
            var rel = file.Replace(root, "", StringComparison.Ordinal).Replace(".lua", "", StringComparison.Ordinal);
            try
            {
                if (data) luaState.DoString("RequireDataLua(...)", ChunkName, "data/" + rel);
                else Require(rel);
            }
            catch (Lua.Core.LuaError e)
            {
                var src = string.IsNullOrEmpty(e.Source) ? "[no source]" : e.Source.Length >= 2 ? e.Source[..^2] : e.Source;
                EngineLog.Error(string.Format("[ERROR]{0}\nLua (at {1})[/ERROR]", e.LuaMessage, src));
                return;
            }
        }
    }

    /// <summary>Loads the language file again and hands its table to the context.</summary>
    public void LoadLanguageData()
    {
        // Details for the log file, not for the player's console.
        EngineLog.Debug("Lua package.path: " + (luaState.Get("package.path") as string ?? ""));
        if (luaState.Get("LanguageData") is Lua.Binding.LuaTable old)
        {
            old.Dispose();
            luaState.DoString("package.loaded['language_data'] = nil", ChunkName);
        }
        Require("language_data");
        var table = luaState.DoString("local t = package.loaded['language_data'] LanguageData = t return t", ChunkName)[0] as Lua.Binding.LuaTable
            ?? throw new Lua.Core.LuaError(Lua.Core.LuaErrorKind.Runtime, "language_data gave no table", null);
        ctx.languageLuaTableData = new LuaLanguageTable(luaState, table);
        luaState.DoString("if ResetLanguageData then ResetLanguageData() end", ChunkName);
        EngineLog.Debug("language package version: " + ctx.GetTargetTxtOfLanguage(LanguageProcessor.VersionTextId));
    }

    /// <summary>Null when a language package text loads as data and defines its table, else the reason.</summary>
    public string? CheckPackage(string text)
    {
        try
        {
            luaState.RunIsolated(Encoding.UTF8.GetBytes(text), "@language_data.lua", "LanguageData", luaState.DataModuleLimits).Dispose();
            return null;
        }
        catch (Lua.Core.LuaError e) { return e.Message; }
    }

    /// <summary>Requires a module by name (passed as an argument, never spliced into source).</summary>
    public object?[] Require(string module) => luaState.DoString("return require(...)", ChunkName, module);

    [GeneratedRegex(@"\/?(\w+)$")]
    private static partial Regex NameRegex();

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-]+)*$")]
    private static partial Regex PlainName();
}
