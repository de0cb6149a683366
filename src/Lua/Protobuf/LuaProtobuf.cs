// The protobuf facility of a state: schemas registered from compiled descriptor sets, and the Lua
// module "pb" (require "pb") with
//   pb.load(bytes)          -> true            | nil, message
//   pb.encode(type, table)  -> bytes           | nil, message
//   pb.decode(type, bytes)  -> table           | nil, message
// Like every managed callback of the layer, these never raise a Lua error: the game writes
// assert(pb.decode(...)) where a failure should stop it. A message that does not fit in what is
// left of the Lua heap is such a failure too.
using Google.Protobuf.Reflection;
using KeraLua;
using Lua.Binding;
using Lua.Core;
using KLua = KeraLua.Lua;

namespace Lua.Protobuf;

/// <summary>Protobuf schemas and the Lua module "pb" of one state.</summary>
public sealed class LuaProtobuf
{
    /// <summary>The name Lua requires the module by.</summary>
    public const string ModuleName = "pb";

    private readonly LuaState state;
    private readonly KeraLua.LuaFunction load, encode, decode, open;
    private readonly int module;

    internal LuaProtobuf(LuaState state)
    {
        this.state = state;
        load = LoadFromLua;
        encode = EncodeFromLua;
        decode = DecodeFromLua;
        open = Open;
        var L = state.Enter();
        int top = L.GetTop();
        L.NewTable();
        L.PushCFunction(load);
        L.SetField(-2, "load");
        L.PushCFunction(encode);
        L.SetField(-2, "encode");
        L.PushCFunction(decode);
        L.SetField(-2, "decode");
        module = L.Ref(LuaRegistry.Index);
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        L.PushCFunction(open);
        L.SetField(-2, ModuleName);
        L.SetTop(top);
    }

    /// <summary>The registered schemas.</summary>
    public ProtoSchemas Schemas { get; } = new();

    /// <summary>Registers the message types of a compiled FileDescriptorSet.</summary>
    /// <exception cref="ProtobufException">The bytes are not a valid schema or an import is missing.</exception>
    public IReadOnlyList<string> Load(byte[] descriptorSet) => Schemas.Load(descriptorSet);

    /// <summary>Encodes a Lua table as a message of the named type.</summary>
    /// <exception cref="ProtobufException">The type is not registered or a field does not fit.</exception>
    public byte[] Encode(string typeName, LuaTable message)
    {
        var type = Schemas.Find(typeName);
        var L = state.Enter();
        int top = L.GetTop();
        try
        {
            state.Binder.Push(L, message);
            return ProtoCodec.Encode(L, RoomOn(L), -1, type);
        }
        finally { L.SetTop(top); }
    }

    /// <summary>Decodes a message of the named type into a new Lua table.</summary>
    /// <exception cref="ProtobufException">The type is not registered or the data is not such a message.</exception>
    public LuaTable Decode(string typeName, byte[] data)
    {
        var type = Schemas.Find(typeName);
        var L = state.Enter();
        int top = L.GetTop();
        try
        {
            ProtoCodec.Decode(L, RoomOn(L), data, type);
            return (LuaTable)state.Binder.ToManaged(L, -1)!;
        }
        finally { L.SetTop(top); }
    }

    // ---- the module's functions ----

    private int Open(IntPtr handle)
    {
        var previous = state.BeginCallback(handle, out var L);
        try
        {
            L.RawGetInteger(LuaRegistry.Index, module);
            return 1;
        }
        finally { state.EndCallback(previous); }
    }

    private int LoadFromLua(IntPtr handle) => Guarded(handle, "pb.load", L =>
    {
        if (L.Type(1) != LuaType.String) throw new ProtobufException("the schema's bytes must be a string, got " + L.TypeName(1));
        Schemas.Load(L.ToBuffer(1, false));
        L.PushBoolean(true);
    });

    private int EncodeFromLua(IntPtr handle) => Guarded(handle, "pb.encode", L =>
    {
        var type = TypeArgument(L);
        var room = RoomOn(L);
        var bytes = ProtoCodec.Encode(L, room, 2, type);
        room.ForString(bytes.Length);
        L.PushBuffer(bytes);
    });

    private int DecodeFromLua(IntPtr handle) => Guarded(handle, "pb.decode", L =>
    {
        var type = TypeArgument(L);
        if (L.Type(2) != LuaType.String) throw new ProtobufException($"the message's bytes must be a string, got {L.TypeName(2)}");
        ProtoCodec.Decode(L, RoomOn(L), L.ToBuffer(2, false), type);
    });

    private LuaHeapRoom RoomOn(KLua L) => new(state, L, problem => new ProtobufException(problem));

    private MessageDescriptor TypeArgument(KLua L) =>
        L.Type(1) == LuaType.String ? Schemas.Find(L.ToString(1, false)!) : throw new ProtobufException("the message type must be a name, got " + L.TypeName(1));

    // Runs a module function: one result on success, nil plus the message on any failure.
    private int Guarded(IntPtr handle, string name, Action<KLua> body)
    {
        var previous = state.BeginCallback(handle, out var L);
        int top = L.GetTop();
        try
        {
            body(L);
            return 1;
        }
        catch (Exception e)
        {
            L.SetTop(top);
            L.PushNil();
            var message = name + ": " + (e is ProtobufException ? e.Message : e.GetType().Name + ": " + e.Message);
            // Lua's own memory message is always there and takes no room; a longer one might not fit.
            L.PushString(RoomOn(L).Fits(3L * message.Length) ? message : "not enough memory");
            return 2;
        }
        finally { state.EndCallback(previous); }
    }
}
