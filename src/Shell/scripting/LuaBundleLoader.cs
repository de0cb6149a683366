// The script blobs of the data package: two at start-up, two more for the sub-modules later. Each is
// opened (script key, LZMA, index) and its scripts wait in one of two maps, business scripts and data
// scripts, until the module searcher asks for them; a script is handed out once and its memory goes
// with it. A blob that is missing, damaged or names a script twice fails the loader with a message
// naming the blob, and start-up reports it instead of waiting.
using Formats.Scripts;
using Game.Logic;
using Shell.Foundation.Completion;
using Shell.Startup;

namespace Shell.Scripting;

/// <summary>Loads the script blobs and serves their scripts to the module searcher.</summary>
public class LuaBundleLoader : ICompletable
{
    /// <summary>Blob locations in the data package.</summary>
    public const string BusinessFirst = ScriptBlobNames.BusinessFirst, DataFirst = ScriptBlobNames.DataFirst,
        Business = ScriptBlobNames.Business, Data = ScriptBlobNames.Data;

    public GameContext ctx;
    public int count;
    public bool record_subpackage;
    public List<string>? subpack_luaname;
    public List<string>? subpack_luapath;
    public Dictionary<string, LuaBinary> dicBusiness = new(StringComparer.Ordinal);
    public Dictionary<string, LuaBinary> dicData = new(StringComparer.Ordinal);

    /// <summary>A loader for <paramref name="ctx"/>; with <paramref name="record"/> every request is recorded.</summary>
    public LuaBundleLoader(GameContext ctx, bool record)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        if (record) StartRecord();
    }

    /// <summary>What the loader failed with, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <inheritdoc />
    public override void Deal()
    {
        // Editor runs read the scripts from their source files.
        if (ctx.editor)
        {
            SetCompleted();
            return;
        }
        LoadLuaAssetBundle();
    }

    /// <summary>Loads the two start-up blobs.</summary>
    public virtual void LoadLuaAssetBundle()
    {
        var source = Source();
        if (source == null) return;
        source.LoadDataTextAsync(BusinessFirst, bytes => ProcessDataBytes(bytes, dicBusiness, true, BusinessFirst));
        source.LoadDataTextAsync(DataFirst, bytes => ProcessDataBytes(bytes, dicData, true, DataFirst));
    }

    /// <summary>Loads the two sub-module blobs; <paramref name="callback"/> runs once both are in. Editor runs never call back.</summary>
    public void LoadSubLuaAssetBundle(Action? callback)
    {
        if (ctx.editor) return;
        var source = Source();
        if (source == null) return;
        int done = 0;
        void One(byte[]? bytes, Dictionary<string, LuaBinary> map, string location)
        {
            if (!ProcessDataBytes(bytes, map, false, location)) return;
            if (++done == 2) callback?.Invoke();
        }
        source.LoadDataTextAsync(Business, bytes => One(bytes, dicBusiness, Business));
        source.LoadDataTextAsync(Data, bytes => One(bytes, dicData, Data));
    }

    /// <summary>Opens one blob into <paramref name="map"/>; returns false (and fails the loader) when it cannot be used.</summary>
    public bool ProcessDataBytes(byte[]? bytes, Dictionary<string, LuaBinary> map, bool checkComplete, string location = "a script blob")
    {
        if (Failure != null && checkComplete) return false;
        try
        {
            LoadData(ScriptEncoding.Open(bytes, ctx.xxKey, location), map, location);
        }
        catch (ScriptBlobException e)
        {
            Fail(e);
            return false;
        }
        if (checkComplete) CheckCompleted();
        return true;
    }

    /// <summary>Adds the scripts of a plain blob to <paramref name="map"/>.</summary>
    /// <exception cref="ScriptBlobException">The blob is malformed or names a script the map holds.</exception>
    public void LoadData(byte[] aryData, Dictionary<string, LuaBinary> map, string location = "a script blob")
    {
        var entries = LuaBlob.Read(aryData, location);
        WebGLUtils.Log($"LoadData，索引表里多少个:[{entries.Count}]");
        foreach (var (name, _) in entries)
            if (map.ContainsKey(name)) throw new ScriptBlobException($"{location}: the script name '{name}' is already loaded from another blob");
        foreach (var (name, script) in entries) map.Add(name, script);
    }

    /// <summary>Counts one start-up blob; completes after the second.</summary>
    public void CheckCompleted()
    {
        if (++count >= 2) SetCompleted();
    }

    /// <summary>Hands out one script: <paramref name="name"/> first, then <paramref name="path"/>; null when neither is (still) there.</summary>
    public virtual byte[]? GetLuaAsset(string path, string name)
    {
        var map = path.StartsWith("data", StringComparison.Ordinal) ? dicData : dicBusiness;
        var bytes = ReadBytes(path, name, map);
        if (record_subpackage) AddRecord(path, name);
        return bytes;
    }

    /// <summary>Takes a script out of <paramref name="map"/> by name or path; logs and gives null when it is missing.</summary>
    public byte[]? ReadBytes(string path, string name, Dictionary<string, LuaBinary> map)
    {
        if (map.Remove(name, out var script) || map.Remove(path, out script)) return script.bytes;
        Log.Error($"Key不存在, path[{path}], name[{name}], 总数[{map.Count}]：");
        return null;
    }

    /// <summary>Starts recording every request, with fresh lists.</summary>
    public void StartRecord()
    {
        record_subpackage = true;
        subpack_luaname = new List<string>(1000);
        subpack_luapath = new List<string>(1000);
    }

    /// <summary>Records one request.</summary>
    public void AddRecord(string path, string name)
    {
        subpack_luaname?.Add(path);
        subpack_luapath?.Add(name);
    }

    private IGameDataSource? Source()
    {
        if (ctx.GameData is { } source) return source;
        Fail(new InvalidOperationException("the script blobs cannot load: no data package is set"));
        return null;
    }

    // A start-up blob fails the loader; a sub-module blob that fails later is only logged.
    private void Fail(Exception e)
    {
        Log.Error(e.Message);
        if (Failure != null || completed) return;
        Failure = e;
        onCompletedSubject.OnError(e);
    }
}
