// The compiled protobuf schemas of the data package ("pb_proto_base"): collected at start-up, then
// registered with the Lua protobuf facility once the Lua state exists (LoadAllProto), and dropped.
// A schema that does not load is logged with its position and the others still register. Editor
// runs read their scripts from the source files but have no schema compiler of their own: they
// register the schemas the last pack compiled, so the game's messages work the same there.
using Formats.Protobuf;
using Game.Logic;
using Shell.Foundation.Completion;
using Shell.Startup;

namespace Shell.Scripting;

/// <summary>Collects the protobuf schemas and registers them with Lua.</summary>
public class ProtoBundleLoader : ICompletable
{
    /// <summary>Location of the schema assets in the data package.</summary>
    public const string Location = ProtoSchemaAssets.Location;

    public GameContext ctx;
    public List<byte[]>? protobuf_datas = new();

    public ProtoBundleLoader(GameContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    /// <inheritdoc />
    public override void Deal() => LoadProtoAssetBundle();

    /// <summary>Asks the data package for every schema asset.</summary>
    public virtual void LoadProtoAssetBundle()
    {
        if (ctx.GameData is not { } source)
        {
            var e = new InvalidOperationException("the protobuf schemas cannot load: no data package is set");
            Log.Error(e.Message);
            onCompletedSubject.OnError(e);
            return;
        }
        source.LoadAllDataTextAsync(Location, schemas =>
        {
            protobuf_datas?.AddRange(schemas);
            CheckCompleted();
        });
    }

    /// <summary>Completes the processor.</summary>
    public void CheckCompleted() => SetCompleted();

    /// <summary>Registers every collected schema, in order, then lets go of them.</summary>
    public virtual void LoadAllProto()
    {
        var state = ctx.LuaServices.LuaState;
        var schemas = protobuf_datas ?? [];
        for (int i = 0; i < schemas.Count; i++)
        {
            try { state.Protobuf.Load(schemas[i]); }
            catch (Lua.Protobuf.ProtobufException e) { Log.Error($"protobuf schema {i + 1} of {schemas.Count} in {Location} does not load: {e.Message}"); }
        }
        Release();
    }

    /// <summary>Drops the collected schemas.</summary>
    public void Release()
    {
        protobuf_datas?.Clear();
        protobuf_datas = null;
    }
}
