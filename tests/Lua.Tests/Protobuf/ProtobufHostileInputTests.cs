// The module "pb" under data an attacker shapes: tags of wire types that do not exist, groups that
// never end or end with another number (known or unknown, inside map entries and nested messages),
// checked against what the generated classes accept; and messages that would take more of the Lua
// heap than is left, which must end in an error the script can read, with the process and the
// state going on.
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Binding;
using Lua.Core;
using Lua.Protobuf;
using V1 = Lua.Tests.Protobuf.Oracle.V1;

namespace Lua.Tests.Protobuf;

public sealed class ProtobufHostileInputTests
{
    // Hand-made bytes for oracle.v1.Nested (scalars = 1, child = 2, maps = 5; by_name = 1 in Maps).
    public static TheoryData<string, string> OddData() => new()
    {
        { "0E", "wire type 6 on a known field" },
        { "A701", "wire type 7 on an unknown field" },
        { "0A010E", "wire type 6 inside a nested message" },
        { "2A030A010E", "wire type 6 inside a map entry (passed over)" },
        { "A3010EA401", "wire type 6 inside an unknown group" },
        { "A301A301A401A401", "unknown groups nested and closed" },
        { "A301AC01", "an unknown group closed by another number" },
        { "A3010801", "an unknown group that never ends" },
        { "0B0C", "a group where a message belongs, closed" },
        { "0B0801", "a group where a message belongs, never closed" },
        { "2A030A010C", "an end tag inside a map entry" },
        { "0C", "an end tag with no group open" },
        { "12020C00", "an end tag inside a nested message" },
    };

    [Theory]
    [MemberData(nameof(OddData))]
    public void Odd_tags_and_groups_are_refused_exactly_where_the_generated_classes_refuse_them(string hex, string what)
    {
        using var lua = new LuaState();
        lua.Protobuf.Load(new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(V1.OracleV1Reflection.Descriptor.SerializedData) } }.ToByteArray());
        var bytes = Convert.FromHexString(hex);
        bool generatedAccepts;
        // The generated classes keep unknown fields by default, and read every tag of them.
        try { V1.Nested.Parser.ParseFrom(bytes); generatedAccepts = true; }
        catch (InvalidProtocolBufferException) { generatedAccepts = false; }

        var r = lua.DoString("return require('pb').decode('oracle.v1.Nested', ...)", "odd", bytes);
        if (generatedAccepts) Assert.True(r[0] is LuaTable, $"{what}: refused ({r.ElementAtOrDefault(1)})");
        else
        {
            Assert.True(r[0] == null, $"{what}: accepted, the generated classes refuse it");
            Assert.StartsWith("pb.decode: ", Assert.IsType<string>(r[1]));
        }
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void A_message_too_big_for_the_Lua_heap_is_an_error_and_the_state_goes_on()
    {
        using var lua = new LuaState(new LuaStateOptions { MaxHeapBytes = 32 << 20 });
        lua.Protobuf.Load(ProtobufTests.GameSchema().ToByteArray());
        lua.DoString("pb = require('pb')");
        // Eight million packed zeros: 8 MB of data, over 128 MB of Lua table.
        var packed = new MemoryStream();
        var output = new CodedOutputStream(packed);
        output.WriteTag(7, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(new byte[8_000_000]));
        output.Flush();
        var decoded = lua.DoString("return pb.decode('game.Player', ...)", "big", packed.ToArray());
        Assert.Null(decoded[0]);
        Assert.Contains("the Lua heap has no room left", Assert.IsType<string>(decoded[1]));

        // An encoding bigger than what is left: seven nested players holding one 5 MB avatar each.
        var encoded = lua.DoString("""
            local avatar = string.rep("x", 5 << 20)
            local t = { avatar = avatar }
            for i = 1, 6 do t = { avatar = avatar, friend = t } end
            return pb.encode('game.Player', t)
            """);
        Assert.Null(encoded[0]);
        Assert.Contains("the Lua heap has no room left", Assert.IsType<string>(encoded[1]));
        Assert.Throws<ProtobufException>(() => lua.Protobuf.Decode("game.Player", packed.ToArray()));

        // The state and the process go on: errors thrown in managed code after the refusal are
        // caught where they should be, and small messages still round-trip.
        for (int i = 0; i < 3; i++)
        {
            var bad = lua.DoString("return pb.decode('game.Player', '\\10\\127')");
            Assert.Null(bad[0]);
            Assert.Throws<LuaError>(() => lua.DoString("error('still here')"));
        }
        Assert.Equal("ok", lua.DoString("return pb.decode('game.Player', pb.encode('game.Player', { name = 'ok' })).name")[0]);
        Assert.Equal(0, lua.CheckTop());
        Assert.InRange(lua.HeapBytes, 0, 32 << 20);
    }
}
