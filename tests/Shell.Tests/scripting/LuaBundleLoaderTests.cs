// The script blobs at start-up: indexed into the two maps, lookups by name then path, each script
// handed out once, recording, editor runs, the sub-module blobs, and blobs that fail.
using Formats.Scripts;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

public sealed class LuaBundleLoaderTests : ScriptTestBase
{
    /// <summary>
    /// Holds the last error the loader reported, or null while none came. The test runner makes a
    /// new instance per test, so one test's failure does not show up in another.
    /// </summary>
    private Exception? failure;

    /// <summary>
    /// Subscribes before Deal, so that an error raised while the blobs are being taken in still
    /// reaches the failure field. The loader is returned whether or not it completed, and the
    /// caller has to check that.
    /// </summary>
    private LuaBundleLoader Load(bool record = false)
    {
        var loader = new LuaBundleLoader(Ctx, record);
        loader.Subscribe(_ => { }, e => failure = e);
        loader.Deal();
        return loader;
    }

    /// <summary>
    /// A missing script becomes visible text, so a comparison fails with a readable difference
    /// instead of an exception from the decoder.
    /// </summary>
    private static string Text(byte[]? b) => b == null ? "(null)" : System.Text.Encoding.UTF8.GetString(b);

    [Fact]
    public void Scripts_are_found_by_name_first_then_path_and_handed_out_once()
    {
        // "setupfiles" and "base/setupfiles" are separate keys in the business map, which is what
        // lets one request match twice. The count of 3 expected in the log equals the business
        // scripts; the one data script is not in it.
        ScriptContent.AddScripts(Data,
            [("setupfiles", "by name"), ("base/setupfiles", "by path"), ("game/only_path", "only path")],
            [("items", "data by name")]);
        var loader = Load(record: true);
        Assert.True(loader.IsCompleted());
        // A plain line of the web-capable log, not a tagged line of the levelled one.
        Assert.Contains(Logs.Entries, e => e.Message == "LoadData，索引表里多少个:[3]");
        // The same request is made twice. The first takes the entry "setupfiles" and uses it up,
        // so the second falls through to the entry "base/setupfiles".
        Assert.Equal("by name", Text(loader.GetLuaAsset("base/setupfiles", "setupfiles")));
        Assert.Equal("by path", Text(loader.GetLuaAsset("base/setupfiles", "setupfiles")));
        Assert.Equal("only path", Text(loader.GetLuaAsset("game/only_path", "only_path")));
        Assert.Equal("data by name", Text(loader.GetLuaAsset("data/items", "items")));
        // The script was handed out by the call before, so the repeat gives null and logs a total
        // of 0: by now the three business scripts and the one data script have all been taken.
        Assert.Null(loader.GetLuaAsset("data/items", "items"));
        Assert.True(Logs.Contains("Key不存在, path[data/items], name[items], 总数[0]："));
        Assert.Null(loader.GetLuaAsset("items_elsewhere", "items")); // a business name never looks in the data map
        // With recording on, each of the six requests is listed in call order, repeats and misses
        // included. The first argument goes to subpack_luaname and the second to subpack_luapath.
        Assert.Equal(["base/setupfiles", "base/setupfiles", "game/only_path", "data/items", "data/items", "items_elsewhere"], loader.subpack_luaname);
        Assert.Equal(["setupfiles", "setupfiles", "only_path", "items", "items", "items"], loader.subpack_luapath);
    }

    [Fact]
    public void Sub_module_blobs_join_the_maps_and_call_back_once_both_are_in()
    {
        ScriptContent.AddScripts(Data, [("a", "1")]);
        var loader = Load();
        // Hold keeps the answers back until Release names their location, so the test decides the
        // order of arrival. It is set after Load, because the start-up blobs must come in at once.
        Data.Hold = true;
        int called = 0;
        loader.LoadSubLuaAssetBundle(() => called++);
        Data.Release(LuaBundleLoader.Data);
        Assert.Equal(0, called);
        Data.Release(LuaBundleLoader.Business);
        Assert.Equal(1, called);
        Assert.Equal("return 'sub'", Text(loader.GetLuaAsset("sub_business", "sub_business")));
        Assert.Equal(2, loader.count); // only the start-up blobs count
    }

    [Fact]
    public void A_sub_module_blob_repeating_a_loaded_name_is_refused_and_logged()
    {
        ScriptContent.AddScripts(Data, [("dup", "1")]);
        // Only the sub-module blob repeats the name, so the start-up load still succeeds and the
        // clash appears when LoadSubLuaAssetBundle runs.
        Data.Texts[LuaBundleLoader.Business] = ScriptContent.Blob(("dup", "again"));
        var loader = Load();
        bool called = false;
        loader.LoadSubLuaAssetBundle(() => called = true);
        // A refused blob means no callback, and the script loaded first keeps its content.
        Assert.False(called);
        Assert.True(Logs.Contains("textures$business.bytes: the script name 'dup' is already loaded from another blob"));
        Assert.Equal("1", Text(loader.GetLuaAsset("dup", "dup")));
    }

    [Fact]
    public void Editor_runs_take_no_script_blobs_but_the_packed_schemas()
    {
        // Must be set before the loaders are dealt, since it decides whether they ask for blobs at
        // all. The exact list of asked locations below also covers the sub-module call.
        Ctx.editor = true;
        var loader = Load();
        var proto = new ProtoBundleLoader(Ctx);
        proto.Deal();
        Assert.True(loader.IsCompleted() && proto.IsCompleted());
        bool called = false;
        loader.LoadSubLuaAssetBundle(() => called = true);
        Assert.False(called);
        // The scripts come from the source files; the schemas, which an editor run cannot compile, from the last pack.
        Assert.Equal([ProtoBundleLoader.Location], Data.Asked);
    }

    /// <summary>
    /// Each row gives a label, an action that spoils one blob, and a part of the expected message.
    /// The spoilt blobs are one that is absent, one sealed with the key "other", and one that lost
    /// its last 8 bytes.
    /// </summary>
    public static TheoryData<string, Action<FakeGameData>, string> Failures() => new()
    {
        { "missing blob", d => d.Texts.Remove(LuaBundleLoader.DataFirst), "textures$business_data_first.bytes: no data arrived" },
        { "another key", d => d.Texts[LuaBundleLoader.BusinessFirst] = LuaBlob.Seal([KeyValuePair.Create("x", new byte[] { 1 })], "other"), "wrong key" },
        { "cut blob", d => d.Texts[LuaBundleLoader.BusinessFirst] = d.Texts[LuaBundleLoader.BusinessFirst][..^8], "does not decrypt" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_blob_that_cannot_be_used_fails_the_loader_with_its_name(string what, Action<FakeGameData> spoil, string expected)
    {
        ScriptContent.AddScripts(Data, [("dup", "1")], [("dup", "2")]);
        // Replaces the data blob as a whole, so it holds only "d" when the spoiling action runs.
        Data.Texts[LuaBundleLoader.DataFirst] = ScriptContent.Blob(("d", "2"));
        spoil(Data);
        var loader = Load();
        Assert.False(loader.IsCompleted(), what);
        // The fallback text makes the assertion fail readably when the loader stopped without
        // reporting an error.
        Assert.Contains(expected, failure?.Message ?? "(no failure)");
    }

    [Fact]
    public void Protobuf_schemas_are_collected_then_registered_once_the_state_exists()
    {
        // Builds a schema for one message, t.Ping, with a single int32 field n, so the round trip
        // at the end has a known type to encode.
        var schema = new Google.Protobuf.Reflection.FileDescriptorSet();
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "t.proto", Package = "t", Syntax = "proto3" };
        var m = new Google.Protobuf.Reflection.DescriptorProto { Name = "Ping" };
        m.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "n", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional });
        file.MessageType.Add(m);
        schema.File.Add(file);
        // The second entry is not a usable schema. It comes after the good one, which is why the
        // log speaks of schema 2 of 2.
        Data.Folders[ProtoBundleLoader.Location] = [Google.Protobuf.MessageExtensions.ToByteArray(schema), [0xFF, 0x01]];
        var proto = new ProtoBundleLoader(Ctx);
        proto.Deal();
        Assert.True(proto.IsCompleted());
        // Deal only collects the bytes. LoadAllProto needs the pb module of a running state, so it
        // comes after StartLua, and it drops the collected bytes when done.
        var manager = StartLua();
        proto.LoadAllProto();
        Assert.Null(proto.protobuf_datas);
        Assert.True(Logs.Contains("protobuf schema 2 of 2 in pb_proto_base does not load"));
        // Encoding and decoding n = 5 gives 5 back, which shows that the bad second schema did not
        // keep the first from being registered.
        Assert.Equal(5L, manager.LuaState.DoString("local pb = require('pb') return pb.decode('t.Ping', pb.encode('t.Ping', { n = 5 })).n")[0]);
    }
}
