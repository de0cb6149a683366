// The module "pb": schemas from descriptor sets, messages to and from Lua tables, checked against
// the compiled protobuf runtime's own encoding, and malformed schemas, tables and data refused.
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Lua.Binding;

namespace Lua.Tests;

/// <summary>
/// Drives the pb module both from Lua scripts and through lua.Protobuf in C#. The constructor loads
/// the descriptor set built by GameSchema, so the tests can name game.Player and game.Card at once.
/// Encoded bytes are then decoded back, compared with what the Google library writes or parses, or
/// damaged to see how they are refused. From Lua, a refusal comes back as nil plus a message, not
/// as a raised error, which is why the tests read r[0] and r[1]. Several tests end with CheckTop,
/// which must be 0 so that nothing is left on the Lua stack.
/// </summary>
public sealed class ProtobufTests : IDisposable
{
    /// <summary>
    /// ByteSink is registered here because the descriptor round trip publishes one and calls its
    /// Take method from Lua.
    /// </summary>
    private readonly LuaState lua = OpenState.With(typeof(StateTests.ByteSink));

    /// <summary>
    /// xUnit builds a new instance for each test case, so a schema loaded or a global set by one
    /// test cannot reach another.
    /// </summary>
    public ProtobufTests()
    {
        lua.Protobuf.Load(GameSchema().ToByteArray());
        lua.DoString("pb = require('pb')");
    }

    public void Dispose() => lua.Dispose();

    // package game; enum Suit; message Card; message Player (every scalar kind, repeated, map,
    // nested, optional, a self reference, and a Timestamp import).
    internal static FileDescriptorSet GameSchema()
    {
        // With proto3 syntax a plain scalar has no presence: an unset one decodes to its zero
        // value. The tests for absent fields rest on this.
        var file = new FileDescriptorProto { Name = "game/player.proto", Package = "game", Syntax = "proto3" };
        // Needed by the joined field. The returned set holds only this one file, so the loader has
        // to know timestamp.proto already, or the load in the constructor would be refused.
        file.Dependency.Add("google/protobuf/timestamp.proto");
        var suit = new EnumDescriptorProto { Name = "Suit" };
        // proto3 wants the first enum value to be 0, and that value is the default: a Card without
        // a suit decodes to SUIT_NONE.
        suit.Value.Add(new EnumValueDescriptorProto { Name = "SUIT_NONE", Number = 0 });
        suit.Value.Add(new EnumValueDescriptorProto { Name = "HEARTS", Number = 1 });
        suit.Value.Add(new EnumValueDescriptorProto { Name = "SPADES", Number = 2 });
        file.EnumType.Add(suit);

        var card = new DescriptorProto { Name = "Card" };
        card.Field.Add(Field("rank", 1, FieldDescriptorProto.Types.Type.Int32));
        // The leading dot makes the type name fully qualified, so it is resolved from the root and
        // not relative to the enclosing message.
        card.Field.Add(Field("suit", 2, FieldDescriptorProto.Types.Type.Enum, ".game.Suit"));
        file.MessageType.Add(card);

        var player = new DescriptorProto { Name = "Player" };
        player.Field.Add(Field("name", 1, FieldDescriptorProto.Types.Type.String));
        player.Field.Add(Field("id", 2, FieldDescriptorProto.Types.Type.Int64));
        player.Field.Add(Field("big", 3, FieldDescriptorProto.Types.Type.Uint64));
        player.Field.Add(Field("vip", 4, FieldDescriptorProto.Types.Type.Bool));
        player.Field.Add(Field("score", 5, FieldDescriptorProto.Types.Type.Double));
        player.Field.Add(Field("avatar", 6, FieldDescriptorProto.Types.Type.Bytes));
        player.Field.Add(Field("levels", 7, FieldDescriptorProto.Types.Type.Int32, repeated: true));
        player.Field.Add(Field("hand", 8, FieldDescriptorProto.Types.Type.Message, ".game.Card", repeated: true));
        // A map field is a repeated message on the wire. It becomes a map only because ItemsEntry,
        // added to the nested types below, has MapEntry set.
        player.Field.Add(Field("items", 9, FieldDescriptorProto.Types.Type.Message, ".game.Player.ItemsEntry", repeated: true));
        player.Field.Add(Field("favourite", 10, FieldDescriptorProto.Types.Type.Message, ".game.Card"));
        var maybe = Field("maybe", 11, FieldDescriptorProto.Types.Type.Int32);
        maybe.Proto3Optional = true;
        // A proto3 optional field must sit in a oneof of its own. Index 0 points at _maybe, the
        // single entry added to OneofDecl further down; the two have to stay in step.
        maybe.OneofIndex = 0;
        player.Field.Add(maybe);
        // Sint32 uses zigzag encoding, so the -7 of the round trip is written as 13 and fits in
        // one byte.
        player.Field.Add(Field("delta", 12, FieldDescriptorProto.Types.Type.Sint32));
        player.Field.Add(Field("friend", 13, FieldDescriptorProto.Types.Type.Message, ".game.Player"));
        player.Field.Add(Field("joined", 14, FieldDescriptorProto.Types.Type.Message, ".google.protobuf.Timestamp"));
        player.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        // The entry must keep this form: the field name in camel case plus Entry, key as field 1
        // and value as field 2. Otherwise the descriptor does not validate as a map.
        var entry = new DescriptorProto { Name = "ItemsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldDescriptorProto.Types.Type.String));
        entry.Field.Add(Field("value", 2, FieldDescriptorProto.Types.Type.Int32));
        player.NestedType.Add(entry);
        file.MessageType.Add(player);
        return new FileDescriptorSet { File = { file } };
    }

    /// <summary>
    /// Builds one field descriptor. Pass typeName for enum and message fields only; scalars leave
    /// it unset. The Optional label on a singular field does not give presence in proto3, which is
    /// why maybe sets Proto3Optional itself.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto
        {
            Name = name,
            JsonName = name,
            Number = number,
            Type = type,
            Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
        };
        // The generated setter throws on null, so a scalar's missing type name must not be
        // assigned.
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    [Fact]
    public void A_message_round_trips_through_Lua_with_every_kind_of_field()
    {
        // The values sit on edges. The largest uint64 does not fit a Lua integer, so it goes in as
        // text; a suit may be given by name or by number; maybe = 0, coin = 0 and favourite = {
        // rank = 0 } hold zeros that must still count as present.
        var r = lua.DoString("""
            local bytes = assert(pb.encode("game.Player", {
              name = "玩家一", id = math.mininteger, big = "18446744073709551615", vip = true, score = 2.5,
              avatar = "\0\255\1", levels = { 3, 1, 4 }, hand = { { rank = 12, suit = "HEARTS" }, { rank = 1, suit = 2 } },
              items = { gem = 5, coin = 0 }, favourite = { rank = 0 }, maybe = 0, delta = -7,
              friend = { name = "二", friend = { id = 9 } }, joined = { seconds = 1700000000, nanos = 5 },
            }))
            local p = assert(pb.decode("game.Player", bytes))
            return p.name, p.id, p.big, p.vip, p.score, p.avatar == "\0\255\1", table.concat(p.levels, ","),
                   p.hand[1].suit, p.hand[2].suit, p.hand[2].rank, p.items.gem, p.items.coin,
                   p.favourite.suit, p.maybe, p.delta, p.friend.name, p.friend.friend.id, p.joined.seconds, p.joined.nanos
            """);
        // Two results differ from what went in: big returns as -1, the same 64 bits read as
        // signed, and suit = 2 returns as the name SPADES.
        Assert.Equal(new object?[]
        {
            "玩家一", long.MinValue, -1L, true, 2.5, true, "3,1,4",
            "HEARTS", "SPADES", 1L, 5L, 0L,
            "SUIT_NONE", 0L, -7L, "二", 9L, 1700000000L, 5L,
        }, r);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Absent_fields_decode_to_their_zero_values_and_presence_fields_stay_nil()
    {
        // Empty input is a valid message with no fields set. Repeated and map fields still decode
        // to empty tables, so # and next work without a nil check, while singular messages and the
        // optional maybe stay nil.
        var r = lua.DoString("""
            local p = assert(pb.decode("game.Player", ""))
            return p.name, p.id, p.vip, p.score, #p.levels, next(p.items), p.favourite, p.maybe, p.joined
            """);
        Assert.Equal(new object?[] { "", 0L, false, 0.0, 0L, null, null, null, null }, r);
    }

    [Fact]
    public void Encoding_matches_the_compiled_runtime_byte_for_byte()
    {
        // Timestamp is compiled into the protobuf library: its own serialiser is the reference.
        var reference = new Timestamp { Seconds = 1_700_000_000, Nanos = 123 }.ToByteArray();
        // Byte equality demands the same field order and the shortest varints: a tag and five
        // bytes for the seconds, then a tag and one byte for 123, eight bytes in total.
        var ours = lua.Protobuf.Encode("google.protobuf.Timestamp", Table("seconds", 1_700_000_000L, "nanos", 123L));
        Assert.Equal(reference, ours);
        // Decodes the library's bytes rather than our own, so an error made alike in encoder and
        // decoder could not cancel out.
        var decoded = lua.Protobuf.Decode("google.protobuf.Timestamp", reference);
        Assert.Equal(1_700_000_000L, lua.GetField(decoded, "seconds"));
    }

    [Fact]
    public void A_descriptor_decoded_in_Lua_and_encoded_again_is_what_the_compiled_runtime_parses()
    {
        // FileDescriptorProto is a large proto2 message (nested, repeated, enums, presence): decode the
        // game schema's descriptor in Lua, encode it back and compare parsed messages.
        lua.Protobuf.Load(new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData) } }.ToByteArray());
        var original = GameSchema().File[0];
        // Take keeps the byte array that Lua passes, which lets C# parse the encoded descriptor
        // after the chunk has ended.
        var sink = new StateTests.ByteSink();
        lua.Publish("sink", sink);
        // Lua sequences count from 1, so message_type[2] is Player and field[11] is maybe. The
        // assert shows that presence survived decoding before the table is encoded again.
        lua.DoString("""
            local t = assert(pb.decode("google.protobuf.FileDescriptorProto", ...))
            assert(t.message_type[2].field[11].proto3_optional == true)
            sink:Take(assert(pb.encode("google.protobuf.FileDescriptorProto", t)))
            """, "descriptor", original.ToByteArray());
        // Compares parsed messages field by field, so the test does not depend on the order in
        // which the bytes were written.
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(sink.Bytes));
    }

    /// <summary>
    /// Each row pairs a table with part of the message it must cause. 2^40 is a float with an
    /// integral value, but too large for int32, and the message gives its position as [2]. The
    /// doubled backslash reaches Lua as \255, a lone byte that is not UTF-8.
    /// </summary>
    [Theory]
    [InlineData("{ nmae = 'x' }", "game.Player has no field 'nmae'")]
    [InlineData("{ id = 'ten' }", "Player.id: expected an integer, got string")]
    [InlineData("{ id = 1.5 }", "Player.id: 1.5 has no integer representation")]
    [InlineData("{ levels = { 1, 2^40 } }", "Player.levels[2]")]
    [InlineData("{ hand = { { suit = 'CLUBS' } } }", "'CLUBS' is not a value of game.Suit")]
    [InlineData("{ vip = 1 }", "Player.vip: expected a boolean")]
    [InlineData("{ name = '\\255' }", "Player.name: a string field must hold UTF-8 text")]
    [InlineData("{ favourite = 3 }", "Player.favourite: a game.Card must be a table")]
    [InlineData("{ [1] = 2 }", "has no field '(number key)'")]
    public void Tables_that_do_not_fit_the_schema_are_refused_with_the_field_named(string table, string expected)
    {
        // The table is pasted into the chunk as source text, so a row must be a valid Lua
        // expression; a syntax error would throw instead of returning nil.
        var r = lua.DoString($"return pb.encode('game.Player', {table})");
        Assert.Null(r[0]);
        Assert.Contains(expected, Assert.IsType<string>(r[1]));
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Malformed_data_is_refused_with_a_message_and_never_crashes()
    {
        var good = lua.Protobuf.Encode("game.Player", Table("name", "ok", "levels", Sequence(1L, 2L, 3L)));
        // A tag byte is the field number times 8 plus the wire type. So 0x0A is field 1 with a
        // length, 0x20 is field 4 as a varint, 0x27 is field 4 with wire type 7, and 0x0C is field
        // 1 with wire type 4, the end of a group.
        var cases = new List<byte[]>
        {
            good[..^1],                          // cut in the middle of a field
            new byte[] { 0x0A, 0x7F },                       // a length that runs past the end
            new byte[] { 0x0A, 0x02, 0xC3, 0x28 },           // name is not UTF-8
            new byte[] { 0x20, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, // over-long varint
            new byte[] { 0x27, 0x00 },                       // wire type 7, which no field has
            new byte[] { 0x0C },                             // a group closed that was never opened
            new byte[] { 0x00 },                             // field number 0
        };
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive: the arrays are 1 to 39 bytes long.
            var noise = new byte[random.Next(1, 40)];
            random.NextBytes(noise);
            cases.Add(noise);
        }
        int refused = 0;
        foreach (var data in cases)
        {
            // A raised error would surface as a LuaError and fail the test, so this call also
            // proves that bad data is reported by return value.
            var r = lua.DoString("return pb.decode('game.Player', ...)", "decode", data);
            if (r[0] == null)
            {
                refused++;
                Assert.StartsWith("pb.decode: ", Assert.IsType<string>(r[1]));
            }
            else Assert.IsType<LuaTable>(r[0]);
        }
        // Seven is the number of handwritten cases. Noise may happen to form a valid message, for
        // example one of unknown fields, and then only has to yield a table.
        Assert.True(refused >= 7, $"{refused} of {cases.Count} refused");
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Deeply_nested_data_is_refused_without_overflowing_the_stack()
    {
        // friend { friend { ... } } 150 levels deep, built from the inside out.
        byte[] message = [];
        // The first turn wraps the empty message as 6A 00, the second gives 6A 02 6A 00, and so
        // on; 0x6A is the tag 13 * 8 + 2.
        for (int i = 0; i < 150; i++)
        {
            var outer = new MemoryStream();
            var output = new CodedOutputStream(outer);
            output.WriteTag(13, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(message));
            // CodedOutputStream buffers its output, so without the flush ToArray would miss bytes.
            output.Flush();
            message = outer.ToArray();
        }
        var r = lua.DoString("return pb.decode('game.Player', ...)", "deep", message);
        Assert.Null(r[0]);
        Assert.Contains("deeper than", Assert.IsType<string>(r[1]));

        // The other side of the depth limit: 90 levels must pass both encoder and decoder. The
        // counting loop ends because an absent friend decodes to nil.
        var nested = lua.DoString("""
            local t = {} local p = t
            for i = 1, 90 do p.friend = {} p = p.friend end
            local bytes = assert(pb.encode('game.Player', t))
            local back = assert(pb.decode('game.Player', bytes))
            local depth = 0 while back.friend do depth = depth + 1 back = back.friend end
            return depth
            """);
        Assert.Equal(90L, nested[0]);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Schemas_that_do_not_build_are_refused_and_leave_the_loaded_ones()
    {
        var broken = new FileDescriptorProto { Name = "broken.proto", Package = "x", Syntax = "proto3" };
        broken.Dependency.Add("missing.proto");
        var unknown = new DescriptorProto { Name = "Holder" };
        unknown.Field.Add(Field("m", 1, FieldDescriptorProto.Types.Type.Message, ".x.Nowhere"));
        var second = new FileDescriptorProto { Name = "unknown.proto", Package = "x", Syntax = "proto3", MessageType = { unknown } };
        // Three bytes of 0xFF are a varint that never ends, so parsing fails. An empty array
        // parses well as a set without files and needs a check of its own. The last two sets
        // parse, but fail on an import and on a field type.
        var cases = new (byte[] Bytes, string Expected)[]
        {
            ([0xFF, 0xFF, 0xFF], "is not a compiled FileDescriptorSet"),
            ([], "holds no file"),
            (new FileDescriptorSet { File = { broken } }.ToByteArray(), "imports 'missing.proto', which is not loaded"),
            (new FileDescriptorSet { File = { second } }.ToByteArray(), "does not build"),
        };
        foreach (var (bytes, expected) in cases)
        {
            var r = lua.DoString("return pb.load(...)", "load", bytes);
            Assert.Null(r[0]);
            Assert.Contains(expected, Assert.IsType<string>(r[1]));
        }
        // Checked after the four failed loads: the game schema from the constructor must still be
        // registered.
        Assert.Contains("game.Player", lua.Protobuf.Schemas.MessageNames);
        var missing = lua.DoString("return pb.decode('game.Nobody', '')");
        Assert.Contains("'game.Nobody' is not registered", Assert.IsType<string>(missing[1]));
    }

    [Fact]
    public void Loading_a_file_again_replaces_its_earlier_version()
    {
        // GameSchema builds new objects on each call, so this copy can be changed freely. It keeps
        // the file name game/player.proto, which makes the load a replacement.
        var set = GameSchema();
        set.File[0].MessageType[0].Field.Add(Field("bonus", 3, FieldDescriptorProto.Types.Type.Int32));
        Assert.Equal(true, lua.DoString("return pb.load(...)", "load", set.ToByteArray())[0]);
        // The earlier Card has no bonus, and encode refuses unknown names, so getting 7 back
        // proves that the new definition is in use.
        Assert.Equal(7L, lua.DoString("return pb.decode('game.Card', pb.encode('game.Card', { bonus = 7 })).bonus")[0]);
    }

    // ---- helpers ----

    private LuaTable Table(params object[] pairs)
    {
        // Keys and values alternate in pairs, so the count must be even; an odd one would index
        // past the end of the array.
        var t = lua.NewTable();
        for (int i = 0; i < pairs.Length; i += 2) lua.SetField(t, pairs[i], pairs[i + 1]);
        return t;
    }

    private LuaTable Sequence(params object[] items)
    {
        var t = lua.NewTable();
        // Lua sequences start at 1, hence i + 1.
        for (int i = 0; i < items.Length; i++) lua.SetField(t, (long)(i + 1), items[i]);
        return t;
    }
}
