// The Lua codec against an oracle: the classes protoc generates for the schemas in Oracle/ (every
// scalar kind, presence, repeated, maps, a oneof, nesting, and a newer proto2 version with fields of
// every wire type added, groups among them). Random messages, sometimes two of them concatenated or
// the newer version's bytes, are encoded by the generated classes, decoded in Lua and compared field
// by field with what the generated classes parse from the same bytes; random messages encoded in
// Lua are parsed by the generated classes and compared with the message they came from.
using System.Collections;
using System.Text;
using CsCheck;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using V1 = Lua.Tests.Protobuf.Oracle.V1;
using V2 = Lua.Tests.Protobuf.Oracle.V2;

namespace Lua.Tests.Protobuf;

/// <summary>
/// The generated protobuf classes and the Lua codec check each other on random messages. The
/// constructor loads both schema versions into one Lua state and defines the helpers there.
/// RandomMessage builds a message from a seed, and Literal writes it as Lua source for the table
/// the codec should produce. For decoding, oracle_decode gets the bytes and that literal and
/// returns the first difference; for encoding, oracle_encode builds the table from the literal and
/// returns hexadecimal bytes for the generated parser. The samples share the one state, so they run
/// on a single thread.
/// </summary>
public sealed class ProtobufOracleTests : IDisposable
{
    /// <summary>
    /// Samples drawn for each message type in each of the random tests, not a total for the class.
    /// </summary>
    private const int Messages = 300;

    // Values are written in hexadecimal and rebuilt bit for bit in Lua, so every comparison is exact
    // (a negative zero, a NaN, the integer or float kind of a number).
    private const string Helpers = """
        pb = require("pb")
        local function unhex(h) return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
        function D(h) return (string.unpack("<d", unhex(h))) end
        function I(h) return (string.unpack("<i8", unhex(h))) end
        function S(h) return unhex(h) end
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end

        -- The first difference between two decoded values, or nil.
        local function differ(a, b, path)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return path .. ": " .. ta .. " where " .. tb .. " belongs" end
          if ta == "number" then
            if math.type(a) ~= math.type(b) then return path .. ": " .. math.type(a) .. " where " .. math.type(b) .. " belongs" end
            if math.type(a) == "float" then
              if string.pack("<d", a) ~= string.pack("<d", b) then return path .. string.format(": %a where %a belongs", a, b) end
            elseif a ~= b then return path .. ": " .. a .. " where " .. b .. " belongs" end
            return nil
          end
          if ta == "table" then
            for k, v in pairs(a) do
              local d = differ(v, b[k], path .. "." .. tostring(k))
              if d then return d end
            end
            for k in pairs(b) do
              if a[k] == nil then return path .. "." .. tostring(k) .. ": missing" end
            end
            return nil
          end
          if a ~= b then return path .. ": " .. tostring(a) .. " where " .. tostring(b) .. " belongs" end
          return nil
        end

        function oracle_decode(typename, bytes, expected)
          local want = assert(load("return " .. expected, "=expected", "t"))()
          local got, err = pb.decode(typename, bytes)
          if got == nil then return err end
          return differ(got, want, typename)
        end

        function oracle_encode(typename, literal)
          local t = assert(load("return " .. literal, "=literal", "t"))()
          local bytes, err = pb.encode(typename, t)
          if bytes == nil then error(err, 0) end
          return hex(bytes)
        end
        """;

    private readonly LuaState lua = new();

    public ProtobufOracleTests()
    {
        foreach (var file in new[] { V1.OracleV1Reflection.Descriptor, V2.OracleV2Reflection.Descriptor })
        {
            // Load takes a serialized file set, while SerializedData holds a single file, so each
            // file is parsed and wrapped in a set of its own.
            var set = new FileDescriptorSet();
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
            lua.Protobuf.Load(set.ToByteArray());
        }
        lua.DoString(Helpers, "=oracle");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// MessageTypes lists top-level messages only; types nested inside them are exercised through
    /// the fields that hold them.
    /// </summary>
    private static readonly MessageDescriptor[] Types =
    [
        .. V1.OracleV1Reflection.Descriptor.MessageTypes,
        .. V2.OracleV2Reflection.Descriptor.MessageTypes,
    ];

    public static TheoryData<string> TypeNames() => new(Types.Select(t => t.FullName));

    /// <summary>
    /// Full names include the package, so they tell the two versions of a message apart where the
    /// short names are the same. Single throws if a name is missing or doubled.
    /// </summary>
    private static MessageDescriptor Type(string name) => Types.Single(t => t.FullName == name);

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void What_the_generated_classes_encode_decodes_in_Lua_to_what_they_parse(string typeName)
    {
        var type = Type(typeName);
        // Unknown fields are dropped because the table decoded in Lua must not hold them either: a
        // key absent from the expected literal counts as a difference.
        var parser = type.Parser.WithDiscardUnknownFields(true);
        // Non-null only for a first-version type that has a namesake in the second schema. For
        // other types case 2 below does not match, and the bytes stay a single message.
        var newer = Types.FirstOrDefault(t => t.File != type.File && t.Name == type.Name && type.File == V1.OracleV1Reflection.Descriptor);
        Gen.Int.Sample(seed =>
        {
            var random = new Random(seed);
            var bytes = RandomMessage(type, random, 0).ToByteArray();
            // The same fields again (a scalar's last value wins, messages merge, a oneof keeps its last
            // member, a map its last entry per key), or the newer version's bytes (unknown fields of every
            // wire type, repeated numbers unpacked).
            switch (random.Next(3))
            {
                case 1: bytes = [.. bytes, .. RandomMessage(type, random, 0).ToByteArray()]; break;
                case 2 when newer != null: bytes = [.. bytes, .. RandomMessage(newer, random, 0).ToByteArray()]; break;
            }
            // Parsing happens after the bytes are joined, so the generated parser decides how
            // repeated fields, maps and oneofs merge, and Lua is held to that result.
            var expected = parser.ParseFrom(bytes);
            // Null means that no difference was found. A decoding error comes back as its text, so
            // it fails the assertion in the same way as a wrong field.
            var difference = lua.CallPath("oracle_decode", type.FullName, bytes, Literal(expected))[0] as string;
            Assert.True(difference == null, $"{difference}\nbytes {Convert.ToHexString(bytes)}\nexpected {expected}");
        }, iter: Messages, threads: 1);
    }

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void What_Lua_encodes_the_generated_classes_parse_as_the_message_it_came_from(string typeName)
    {
        var type = Type(typeName);
        var parser = type.Parser.WithDiscardUnknownFields(true);
        Gen.Int.Sample(seed =>
        {
            var message = RandomMessage(type, new Random(seed), 0);
            // The helper raises an error when encoding fails, so a refusal appears as a LuaError
            // with its reason and not as a null result here.
            var bytes = Convert.FromHexString((string)lua.CallPath("oracle_encode", type.FullName, Literal(message))[0]!);
            var parsed = parser.ParseFrom(bytes);
            // Generated equality compares floating-point fields bit for bit, so a NaN equals
            // itself and a lost sign on zero is caught.
            Assert.True(message.Equals(parsed), $"sent {message}\nparsed {parsed}\nbytes {Convert.ToHexString(bytes)}");
        }, iter: Messages, threads: 1);
    }

    [Theory]
    [InlineData("Scalars")]
    [InlineData("Repeats")]
    public void What_Lua_encodes_with_the_first_schema_a_newer_version_reads_the_same(string name)
    {
        var older = V1.OracleV1Reflection.Descriptor.FindTypeByName<MessageDescriptor>(name);
        var newer = V2.OracleV2Reflection.Descriptor.FindTypeByName<MessageDescriptor>(name);
        Gen.Int.Sample(seed =>
        {
            var message = RandomMessage(older, new Random(seed), 0);
            var bytes = Convert.FromHexString((string)lua.CallPath("oracle_encode", older.FullName, Literal(message))[0]!);
            // The newer version parses the packed numbers and keeps every field; written back, the first version reads the message sent.
            var asNewer = newer.Parser.ParseFrom(bytes);
            // This parser keeps unknown fields, unlike those in the tests above, and equality
            // includes them. A field that the newer version wrote back under a number the first
            // does not know would therefore fail the comparison.
            var back = older.Parser.ParseFrom(asNewer.ToByteArray());
            Assert.True(message.Equals(back), $"sent {message}\nread back {back}");
        }, iter: Messages, threads: 1);
    }

    [Fact]
    public void A_negative_zero_is_written_and_read_back_as_a_negative_zero()
    {
        var bytes = Convert.FromHexString((string)lua.CallPath("oracle_encode", "oracle.v1.Scalars", "{ f_double = -0.0, f_float = -0.0, f_int32 = 0 }")[0]!);
        var parsed = V1.Scalars.Parser.ParseFrom(bytes);
        // Negative and positive zero compare equal, so the sign has to be tested separately from
        // the value.
        Assert.True(double.IsNegative(parsed.FDouble) && parsed.FDouble == 0);
        Assert.True(float.IsNegative(parsed.FFloat) && parsed.FFloat == 0);
        Assert.Equal(-0.0, (double)lua.DoString("return pb.decode('oracle.v1.Scalars', ...).f_double", "=zero", bytes)[0]!);
        // The equality check before this would pass for a positive zero as well; this one tells
        // them apart.
        Assert.True(double.IsNegative((double)lua.DoString("return pb.decode('oracle.v1.Scalars', ...).f_double", "=zero", bytes)[0]!));
        // Positive zeros and an empty string are the defaults of fields without presence, so
        // nothing is written and the hexadecimal text is empty.
        Assert.Empty((string)lua.CallPath("oracle_encode", "oracle.v1.Scalars", "{ f_double = 0.0, f_float = 0.0, f_int32 = 0, f_string = '' }")[0]!);
    }

    [Fact]
    public void A_table_that_sets_two_members_of_a_oneof_is_refused()
    {
        // Encoding is called directly because oracle_encode would turn the refusal into a raised
        // error; here nil and the message come back as two values.
        var r = lua.DoString("return pb.encode('oracle.v1.Choice', { p_int = 1, p_text = 'x' })");
        Assert.Null(r[0]);
        Assert.Contains("'p_int' and 'p_text' are both set, but oneof 'pick' holds one of them", (string)r[1]!);
    }

    // ---- random messages of the generated classes ----

    private static IMessage RandomMessage(MessageDescriptor type, Random random, int depth)
    {
        // Depth is 0 for the outermost message and grows by one per nesting. At depth 3 no message
        // field is filled any more, which ends the recursion even for a type that contains itself.
        var message = (IMessage)Activator.CreateInstance(type.ClrType)!;
        // A proto3 optional field sits in a synthetic oneof of its own. Those are skipped here and
        // filled as ordinary fields in the loop below.
        foreach (var oneof in type.Oneofs.Where(o => !o.IsSynthetic))
        {
            if (random.Next(4) == 0) continue;
            var member = oneof.Fields[random.Next(oneof.Fields.Count)];
            // At the depth limit the oneof stays unset; no other member is drawn in its place.
            if (member.FieldType == FieldType.Message && depth >= 3) continue;
            member.Accessor.SetValue(message, RandomValue(member, random, depth));
        }
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            // Members of a real oneof were settled above, and setting another one here would clear
            // the member already chosen.
            if (field.RealContainingOneof != null) continue;
            bool nests = field.FieldType is FieldType.Message or FieldType.Group;
            if (field.IsMap)
            {
                // The accessor returns the message's own collection, so adding to it fills the
                // message; map and repeated fields are not assigned through SetValue.
                var map = (IDictionary)field.Accessor.GetValue(message);
                // A map field is described as a repeated entry message whose field 1 is the key
                // and field 2 the value.
                var (key, value) = (field.MessageType.FindFieldByNumber(1), field.MessageType.FindFieldByNumber(2));
                if (value.FieldType == FieldType.Message && depth >= 3) continue;
                // The indexer overwrites where Add would throw on a repeated key, which is likely
                // with bool keys. Up to three entries are drawn, fewer when keys coincide.
                for (int i = random.Next(4); i > 0; i--) map[RandomValue(key, random, depth)] = RandomValue(value, random, depth);
                continue;
            }
            if (nests && depth >= 3) continue;
            if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                // Nested messages are limited to two per list and other values to five, which
                // keeps the tree small as the depth grows.
                for (int i = random.Next(nests ? 3 : 6); i > 0; i--) list.Add(RandomValue(field, random, depth));
                continue;
            }
            // One field in four stays unset, so absent fields are tested beside present ones.
            if (random.Next(4) == 0) continue;
            field.Accessor.SetValue(message, RandomValue(field, random, depth));
        }
        return message;
    }

    /// <summary>
    /// Besides both zeros, NaN and the infinities, the list holds subnormal numbers: double.Epsilon
    /// and 1e-310.
    /// </summary>
    private static readonly double[] EdgeDoubles = [0.0, -0.0, 1.0, -1.5, double.NaN, double.PositiveInfinity, double.NegativeInfinity, double.Epsilon, double.MaxValue, double.MinValue, 1e-310];
    private static readonly float[] EdgeFloats = [0f, -0f, 1f, -2.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, float.MinValue];
    /// <summary>
    /// 127 and 128 lie on either side of the step from a one-byte to a two-byte varint. Narrower
    /// kinds take the low 32 bits, so uint.MaxValue becomes -1 as an int and long.MinValue becomes
    /// 0.
    /// </summary>
    private static readonly long[] EdgeLongs = [0, 1, -1, 127, 128, -129, int.MaxValue, int.MinValue, long.MaxValue, long.MinValue, uint.MaxValue];
    private static readonly string[] EdgeTexts = ["", "a", "héllo", "合成小镇", "😀 and ✓", "line\nbreak\0nul"];

    private static object RandomValue(FieldDescriptor field, Random random, int depth)
    {
        bool edge = random.Next(3) == 0;
        // The arithmetic shift by 0 to 63 bits spreads the sizes: a shift of 56 leaves -128 to
        // 127, and one of 63 leaves 0 or -1. Without it nearly all numbers would need the longest
        // varints.
        long Long() => edge ? EdgeLongs[random.Next(EdgeLongs.Length)] : random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(64);
        switch (field.FieldType)
        {
            case FieldType.Double: return edge ? EdgeDoubles[random.Next(EdgeDoubles.Length)] : (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-20, 20));
            case FieldType.Float: return edge ? EdgeFloats[random.Next(EdgeFloats.Length)] : (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-10, 10)));
            case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32: return unchecked((int)Long());
            case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64: return Long();
            case FieldType.UInt32 or FieldType.Fixed32: return unchecked((uint)Long());
            case FieldType.UInt64 or FieldType.Fixed64: return unchecked((ulong)Long());
            case FieldType.Bool: return random.Next(2) == 0;
            // The upper bound lies below the surrogate range at 0xD800, so any single character
            // drawn is valid and survives UTF-8. Surrogate pairs come from the emoji in EdgeTexts.
            case FieldType.String: return edge ? EdgeTexts[random.Next(EdgeTexts.Length)] : new string(Enumerable.Range(0, random.Next(12)).Select(_ => (char)random.Next(0x20, 0xD000)).ToArray());
            case FieldType.Bytes:
                var bytes = new byte[random.Next(10)];
                random.NextBytes(bytes);
                return ByteString.CopyFrom(bytes);
            case FieldType.Enum:
                var values = field.EnumType.Values;
                // A proto3 enum is open: a number it does not name still travels.
#pragma warning disable CS0618 // the oracle's messages are proto2 and proto3 files, which have a syntax, not editions' features
                int number = field.File.Syntax == Syntax.Proto3 && random.Next(8) == 0 ? random.Next(5, 99) : values[random.Next(values.Count)].Number;
#pragma warning restore CS0618
                // The accessor expects the generated enum type and not an int; ToObject also makes
                // a value for a number that no member has.
                return Enum.ToObject(field.EnumType.ClrType, number);
            case FieldType.Message or FieldType.Group: return RandomMessage(field.MessageType, random, depth + 1);
            default: throw new NotSupportedException(field.FieldType.ToString());
        }
    }

    // ---- a message as the Lua table the codec makes of it ----

    // Fields without presence are there with their value, repeated and map fields always (maybe
    // empty), fields with presence and messages only when set; enums by name, numbers they do not
    // name as integers; unsigned 64-bit values by their bit pattern.
    private static string Literal(IMessage message)
    {
        var text = new StringBuilder("{");
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var value = field.Accessor.GetValue(message);
            if (field.IsMap)
            {
                var (key, item) = (field.MessageType.FindFieldByNumber(1), field.MessageType.FindFieldByNumber(2));
                text.Append(field.Name).Append("={");
                // Keys go in brackets because they are helper calls. An entry from "a" to the
                // integer 1 becomes [S'61']=I'0100000000000000', and Lua allows the comma after
                // the last entry.
                foreach (DictionaryEntry e in (IDictionary)value) text.Append('[').Append(Value(key, e.Key!)).Append("]=").Append(Value(item, e.Value!)).Append(',');
                text.Append("},");
                continue;
            }
            if (field.IsRepeated)
            {
                text.Append(field.Name).Append("={");
                foreach (var v in (IList)value) text.Append(Value(field, v!)).Append(',');
                text.Append("},");
                continue;
            }
            // An unset message field reads as null. For other kinds HasPresence must be asked
            // first, since HasValue throws on a field without presence; such a field is written
            // even at its default, as in f_int32=I'0000000000000000'.
            if (field.FieldType is FieldType.Message or FieldType.Group ? value == null : field.HasPresence && !field.Accessor.HasValue(message)) continue;
            text.Append(field.Name).Append('=').Append(Value(field, value!)).Append(',');
        }
        return text.Append('}').ToString();
    }

    /// <summary>
    /// A float is widened to a double, which is exact and is the one float kind Lua has here. An
    /// unsigned 32-bit value widens to a positive integer, while the largest unsigned 64-bit value
    /// becomes -1.
    /// </summary>
    private static string Value(FieldDescriptor field, object value) => field.FieldType switch
    {
        FieldType.Double => Hex("D", BitConverter.GetBytes((double)value)),
        FieldType.Float => Hex("D", BitConverter.GetBytes((double)(float)value)),
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => Integer((int)value),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => Integer((long)value),
        FieldType.UInt32 or FieldType.Fixed32 => Integer((uint)value),
        FieldType.UInt64 or FieldType.Fixed64 => Integer(unchecked((long)(ulong)value)),
        FieldType.Bool => (bool)value ? "true" : "false",
        FieldType.String => Hex("S", Encoding.UTF8.GetBytes((string)value)),
        FieldType.Bytes => Hex("S", ((ByteString)value).ToByteArray()),
        FieldType.Enum => field.EnumType.FindValueByNumber(Convert.ToInt32(value)) is { } named
            ? Hex("S", Encoding.UTF8.GetBytes(named.Name))
            : Integer(Convert.ToInt32(value)),
        _ => Literal((IMessage)value),
    };

    private static string Integer(long value) => Hex("I", BitConverter.GetBytes(value));

    /// <summary>
    /// Lua calls a function on a lone string literal without parentheses, so S'6869' means
    /// S("6869"). With hexadecimal digits alone between the quotes, no text needs escaping, not
    /// even a quote, a line break or a zero byte.
    /// </summary>
    private static string Hex(string helper, byte[] bytes) => helper + "'" + Convert.ToHexString(bytes) + "'";
}
