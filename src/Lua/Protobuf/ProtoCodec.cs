// Protobuf messages to and from Lua tables, driven by the registered descriptors. A message is a
// table keyed by field name; repeated fields are sequences, map fields are tables; enums are encoded
// from a name or a number and decoded to their name (a number the schema does not know stays a
// number); strings and bytes are Lua strings (strings must be UTF-8). 64-bit fields are Lua
// integers: int64 and the signed kinds exactly, uint64 and fixed64 by their bit pattern (values above
// 2^63 - 1 appear negative; compare them with math.ult), and encoding also accepts decimal text for
// them. Decoding fills fields without presence with their zero value and gives empty tables for
// absent repeated and map fields; a field with presence (proto3 optional, a oneof member, proto2)
// stays nil when absent. proto2 groups read and write as messages between their group tags. Every
// mismatch is an error that names the field's path. The codec asks the heap room for each Lua value
// it makes, so a message too big for the Lua heap is an error too, never a refused allocation.
using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Lua.Core;
using KLua = KeraLua.Lua;

namespace Lua.Protobuf;

internal static class ProtoCodec
{
    /// <summary>
    /// The outermost message has depth 0, so 100 levels may nest below it and the next one throws.
    /// Besides deep input this stops a Lua table that contains itself, which would otherwise
    /// recurse until the process runs out of stack.
    /// </summary>
    private const int MaxDepth = 100;

    // ---- encoding ----

    public static byte[] Encode(KLua L, LuaHeapRoom room, int index, MessageDescriptor type)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory, leaveOpen: true);
        WriteMessage(L, room, L.AbsIndex(index), type, output, type.Name, 0);
        output.Flush();
        return memory.ToArray();
    }

    private static void WriteMessage(KLua L, LuaHeapRoom room, int table, MessageDescriptor type, CodedOutputStream output, string path, int depth)
    {
        if (depth > MaxDepth) throw new ProtobufException($"{path}: messages nest deeper than {MaxDepth} levels");
        Room(L, path);
        if (L.Type(table) != LuaType.Table) throw new ProtobufException($"{path}: a {type.FullName} must be a table, got {L.TypeName(table)}");
        // Every key must name a field: a misspelt key would otherwise vanish without a word.
        L.PushNil();
        while (L.Next(table))
        {
            L.Pop(1);
            var key = L.Type(-1) == LuaType.String ? L.ToString(-1, false) : null;
            if (key == null || type.FindFieldByName(key) == null)
            {
                var shown = key ?? "(" + L.TypeName(-1) + " key)";
                L.Pop(1);
                throw new ProtobufException($"{path}: {type.FullName} has no field '{shown}'");
            }
        }
        // A oneof holds one member; a table that sets two would decode as whichever comes last.
        foreach (var oneof in type.Oneofs)
        {
            if (oneof.IsSynthetic) continue;
            string? set = null;
            foreach (var member in oneof.Fields)
            {
                PushName(L, room, member.Name);
                bool present = L.RawGet(table) != LuaType.Nil;
                L.Pop(1);
                if (!present) continue;
                if (set != null) throw new ProtobufException($"{path}: '{set}' and '{member.Name}' are both set, but oneof '{oneof.Name}' holds one of them");
                set = member.Name;
            }
        }
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            PushName(L, room, field.Name);
            L.RawGet(table);
            try
            {
                if (!L.IsNil(-1)) WriteField(L, room, L.GetTop(), field, output, path + "." + field.Name, depth);
            }
            finally { L.Pop(1); }
        }
    }

    private static void WriteField(KLua L, LuaHeapRoom room, int value, FieldDescriptor field, CodedOutputStream output, string path, int depth)
    {
        if (field.IsMap)
        {
            if (L.Type(value) != LuaType.Table) throw new ProtobufException($"{path}: a map must be a table, got {L.TypeName(value)}");
            var keyField = field.MessageType.FindFieldByNumber(1);
            var valueField = field.MessageType.FindFieldByNumber(2);
            L.PushNil();
            while (L.Next(value))
            {
                int v = L.GetTop(), k = v - 1;
                var entryPath = path + "[" + (L.Type(k) == LuaType.String ? L.ToString(k, false) : L.Type(k) == LuaType.Number ? L.ToNumber(k).ToString(System.Globalization.CultureInfo.InvariantCulture) : L.TypeName(k)) + "]";
                using var entry = new MemoryStream();
                var entryOutput = new CodedOutputStream(entry, leaveOpen: true);
                WriteSingle(L, room, k, keyField, entryOutput, entryPath, depth);
                WriteSingle(L, room, v, valueField, entryOutput, entryPath, depth);
                entryOutput.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(ByteString.CopyFrom(entry.ToArray()));
                L.Pop(1);
            }
            return;
        }
        if (field.IsRepeated)
        {
            if (L.Type(value) != LuaType.Table) throw new ProtobufException($"{path}: a repeated field must be a table, got {L.TypeName(value)}");
            long n = L.RawLen(value);
            if (field.IsPacked && Packable(field.FieldType))
            {
                if (n == 0) return;
                using var packed = new MemoryStream();
                var packedOutput = new CodedOutputStream(packed, leaveOpen: true);
                for (int i = 1; i <= n; i++)
                {
                    L.RawGetInteger(value, i);
                    try { WriteScalar(L, L.GetTop(), field, packedOutput, path + "[" + i + "]"); }
                    finally { L.Pop(1); }
                }
                packedOutput.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
                return;
            }
            for (int i = 1; i <= n; i++)
            {
                L.RawGetInteger(value, i);
                try { WriteSingle(L, room, L.GetTop(), field, output, path + "[" + i + "]", depth); }
                finally { L.Pop(1); }
            }
            return;
        }
        // Without presence a zero value is not written, as the reference encoder does.
        if (!field.HasPresence && IsZero(L, value, field)) return;
        WriteSingle(L, room, value, field, output, path, depth);
    }

    private static void WriteSingle(KLua L, LuaHeapRoom room, int value, FieldDescriptor field, CodedOutputStream output, string path, int depth)
    {
        if (field.FieldType == FieldType.Group)
        {
            output.WriteTag(field.FieldNumber, WireFormat.WireType.StartGroup);
            WriteMessage(L, room, value, field.MessageType, output, path, depth + 1);
            output.WriteTag(field.FieldNumber, WireFormat.WireType.EndGroup);
            return;
        }
        if (field.FieldType == FieldType.Message)
        {
            using var nested = new MemoryStream();
            var nestedOutput = new CodedOutputStream(nested, leaveOpen: true);
            WriteMessage(L, room, value, field.MessageType, nestedOutput, path, depth + 1);
            nestedOutput.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(nested.ToArray()));
            return;
        }
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteScalar(L, value, field, output, path);
    }

    /// <summary>
    /// Writes the bare value with no tag, which is what packed lists need. The 32-bit casts lose
    /// nothing because Integer has already checked the range passed to it.
    /// </summary>
    private static void WriteScalar(KLua L, int value, FieldDescriptor field, CodedOutputStream output, string path)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(Number(L, value, path)); break;
            case FieldType.Float: output.WriteFloat((float)Number(L, value, path)); break;
            case FieldType.Int64: output.WriteInt64(Integer(L, value, path, long.MinValue, long.MaxValue)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(L, value, path, long.MinValue, long.MaxValue)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(L, value, path, long.MinValue, long.MaxValue)); break;
            case FieldType.UInt64: output.WriteUInt64(Unsigned64(L, value, path)); break;
            case FieldType.Fixed64: output.WriteFixed64(Unsigned64(L, value, path)); break;
            case FieldType.Int32: output.WriteInt32((int)Integer(L, value, path, int.MinValue, int.MaxValue)); break;
            case FieldType.SInt32: output.WriteSInt32((int)Integer(L, value, path, int.MinValue, int.MaxValue)); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)Integer(L, value, path, int.MinValue, int.MaxValue)); break;
            case FieldType.UInt32: output.WriteUInt32((uint)Integer(L, value, path, 0, uint.MaxValue)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Integer(L, value, path, 0, uint.MaxValue)); break;
            case FieldType.Bool:
                if (L.Type(value) != LuaType.Boolean) throw Expected(L, value, path, "a boolean");
                output.WriteBool(L.ToBoolean(value));
                break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(L, value, field, path)); break;
            case FieldType.String:
                var text = Bytes(L, value, path);
                // The Lua bytes are checked and then written unchanged. String and bytes fields
                // share one wire form, so WriteBytes fits both and no conversion to a .NET string
                // is needed.
                if (!Utf8.IsValid(text)) throw new ProtobufException($"{path}: a string field must hold UTF-8 text");
                output.WriteBytes(ByteString.CopyFrom(text));
                break;
            case FieldType.Bytes: output.WriteBytes(ByteString.CopyFrom(Bytes(L, value, path))); break;
            default: throw new ProtobufException($"{path}: fields of type {field.FieldType} are not supported");
        }
    }

    // Zero by bit pattern, as the schema's rules say: a negative zero is a value and is written.
    private static bool IsZero(KLua L, int value, FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Message or FieldType.Group => false,
        FieldType.Double => L.Type(value) == LuaType.Number && BitConverter.DoubleToInt64Bits(L.ToNumber(value)) == 0,
        FieldType.Float => L.Type(value) == LuaType.Number && BitConverter.SingleToInt32Bits((float)L.ToNumber(value)) == 0,
        FieldType.Bool => L.Type(value) == LuaType.Boolean && !L.ToBoolean(value),
        FieldType.String or FieldType.Bytes => L.Type(value) == LuaType.String && L.RawLen(value) == 0,
        FieldType.Enum => L.Type(value) == LuaType.Number && L.ToNumber(value) == 0
            || L.Type(value) == LuaType.String && field.EnumType.FindValueByName(L.ToString(value, false))?.Number == 0,
        _ => L.Type(value) == LuaType.Number && L.ToNumber(value) == 0,
    };

    private static double Number(KLua L, int value, string path) =>
        L.Type(value) == LuaType.Number ? L.ToNumber(value) : throw Expected(L, value, path, "a number");

    /// <summary>
    /// Reads an integer from a Lua integer, a float with a whole value (3.0 gives 3, 3.5 throws) or
    /// decimal text with an optional sign, then checks it against min and max, both inclusive. The
    /// 32-bit fields come through here too, so they accept decimal text as well.
    /// </summary>
    private static long Integer(KLua L, int value, string path, long min, long max)
    {
        long v;
        if (L.Type(value) == LuaType.Number)
        {
            if (L.IsInteger(value)) v = L.ToInteger(value);
            else
            {
                var d = L.ToNumber(value);
                // The bounds are -2^63, which fits a long, and 2^63, which does not, hence the
                // strict test below and the inclusive one above. NaN fails the floor comparison
                // because it is unequal to itself, and the infinities fail a bound.
                if (Math.Floor(d) != d || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
                    throw new ProtobufException($"{path}: {d} has no integer representation");
                v = (long)d;
            }
        }
        else if (L.Type(value) == LuaType.String && long.TryParse(L.ToString(value, false), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            v = parsed;
        else throw Expected(L, value, path, "an integer");
        if (v < min || v > max) throw new ProtobufException($"{path}: {v} is out of range ({min} to {max})");
        return v;
    }

    private static ulong Unsigned64(KLua L, int value, string path)
    {
        // Unsigned text is tried first, since values from 2^63 up to 18446744073709551615 do not
        // fit the signed parse. Anything else falls through to Integer, whose bit pattern is
        // reinterpreted: -1 becomes 18446744073709551615, the inverse of what ReadScalar pushes.
        if (L.Type(value) == LuaType.String && ulong.TryParse(L.ToString(value, false), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var big))
            return big;
        return unchecked((ulong)Integer(L, value, path, long.MinValue, long.MaxValue));
    }

    /// <summary>
    /// A string is looked up only as a value name, so the text "3" is an error unless the enum has
    /// such a name. A number is checked for the int range but not against the enum, so unknown
    /// numbers left by decoding can be encoded again.
    /// </summary>
    private static int EnumNumber(KLua L, int value, FieldDescriptor field, string path)
    {
        if (L.Type(value) == LuaType.String)
        {
            var name = L.ToString(value, false);
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new ProtobufException($"{path}: '{name}' is not a value of {field.EnumType.FullName}");
        }
        return (int)Integer(L, value, path, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// The type test also keeps numbers out, which Lua would otherwise convert to their text.
    /// </summary>
    private static byte[] Bytes(KLua L, int value, string path) =>
        L.Type(value) == LuaType.String ? L.ToBuffer(value, false) : throw Expected(L, value, path, "a string");

    private static ProtobufException Expected(KLua L, int value, string path, string what) =>
        new($"{path}: expected {what}, got {L.TypeName(value)}");

    /// <summary>
    /// Only scalars of fixed size or varint form can stand side by side without tags. The decoder
    /// depends on this as well, to tell a packed list from a single length-delimited string, bytes
    /// or message element.
    /// </summary>
    private static bool Packable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Gives the wire type for the tags that WriteSingle writes and for the check in ReadSingle, so
    /// it must agree with the calls made in WriteScalar and ReadScalar. The integer kinds not
    /// listed, bool and enum are varints.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    // ---- decoding ----

    // The decoder reads what the generated classes of the schema compiler read: a singular field
    // that appears again replaces a scalar and merges into a message; setting a member of a oneof
    // clears the other members; a map key that appears again keeps the last entry; repeated numbers
    // arrive packed or not; a field with a wire type its kind does not use, like a field the schema
    // does not know, is skipped whatever its wire type (groups included, every tag inside them
    // checked); a tag of a wire type that does not exist (6 or 7) is an error, except inside a map
    // entry, where the generated classes pass over it.

    /// <summary>Decodes a message and leaves its table on the stack.</summary>
    public static void Decode(KLua L, LuaHeapRoom room, byte[] data, MessageDescriptor type)
    {
        int top = L.GetTop();
        try
        {
            room.ForTable();
            L.NewTable();
            ReadInto(L, room, new CodedInputStream(data), L.GetTop(), type, type.Name, 0, endGroup: 0);
        }
        catch
        {
            L.SetTop(top);
            throw;
        }
    }

    // Reads the fields of one message into the table at `table` (a new one, or one to merge into),
    // up to the end of the input or, for a group, up to its end tag; then fills what has no presence.
    private static void ReadInto(KLua L, LuaHeapRoom room, CodedInputStream input, int table, MessageDescriptor type, string path, int depth, int endGroup)
    {
        if (depth > MaxDepth) throw new ProtobufException($"{path}: messages nest deeper than {MaxDepth} levels");
        Room(L, path);
        try
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                int number = WireFormat.GetTagFieldNumber(tag);
                var wire = WireFormat.GetTagWireType(tag);
                if (wire == WireFormat.WireType.EndGroup)
                {
                    if (number == endGroup && endGroup != 0) break;
                    throw new ProtobufException($"{path}: the data closes a group ({number}) that is not open");
                }
                var field = type.FindFieldByNumber(number);
                if (field == null || !Accepts(field, wire)) { Skip(input, tag, path, depth); continue; }
                ReadField(L, room, input, table, field, wire, path + "." + field.Name, depth);
            }
            if (tag == 0 && endGroup != 0) throw new ProtobufException($"{path}: the data ends inside a group");
        }
        catch (InvalidProtocolBufferException e) { throw new ProtobufException($"{path}: the data is not a valid {type.FullName}: {e.Message}", e); }
        catch (InvalidOperationException e) { throw new ProtobufException($"{path}: the data is not a valid {type.FullName}: {e.Message}", e); }
        FillAbsent(L, room, table, type);
    }

    // Skips the field whose tag was just read, as the generated classes read it into their unknown
    // fields: a group up to its own end tag, checking every tag inside it.
    private static void Skip(CodedInputStream input, uint tag, string path, int depth)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint or WireFormat.WireType.Fixed32 or WireFormat.WireType.Fixed64 or WireFormat.WireType.LengthDelimited:
                input.SkipLastField();
                return;
            case WireFormat.WireType.StartGroup:
                if (depth > MaxDepth) throw new ProtobufException($"{path}: groups nest deeper than {MaxDepth} levels");
                int number = WireFormat.GetTagFieldNumber(tag);
                uint inner;
                while ((inner = input.ReadTag()) != 0)
                {
                    if (WireFormat.GetTagWireType(inner) == WireFormat.WireType.EndGroup)
                    {
                        if (WireFormat.GetTagFieldNumber(inner) == number) return;
                        throw new ProtobufException($"{path}: group {number} is closed by the end tag of group {WireFormat.GetTagFieldNumber(inner)}");
                    }
                    Skip(input, inner, path, depth + 1);
                }
                throw new ProtobufException($"{path}: the data ends inside group {number}");
            case WireFormat.WireType.EndGroup:
                throw new ProtobufException($"{path}: the data closes a group ({WireFormat.GetTagFieldNumber(tag)}) that is not open");
            default:
                throw new ProtobufException($"{path}: field {WireFormat.GetTagFieldNumber(tag)} has wire type {(int)WireFormat.GetTagWireType(tag)}, which does not exist");
        }
    }

    // Fields without presence read as their zero value, repeated and map fields as empty tables.
    private static void FillAbsent(KLua L, LuaHeapRoom room, int table, MessageDescriptor type)
    {
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            if (field.HasPresence && !field.IsRepeated) continue;
            if (field.FieldType is FieldType.Message or FieldType.Group && !field.IsRepeated) continue;
            PushName(L, room, field.Name);
            if (L.RawGet(table) != LuaType.Nil) { L.Pop(1); continue; }
            L.Pop(1);
            PushName(L, room, field.Name);
            if (field.IsRepeated)
            {
                room.ForTable();
                L.NewTable();
            }
            else PushZero(L, room, field);
            room.ForEntry(type.Fields.InDeclarationOrder().Count);
            L.RawSet(table);
        }
    }

    // The wire types a field is read from; any other is skipped as the generated classes skip it.
    private static bool Accepts(FieldDescriptor field, WireFormat.WireType wire)
    {
        if (field.IsMap) return wire == WireFormat.WireType.LengthDelimited;
        var own = WireTypeOf(field.FieldType);
        return wire == own || field.IsRepeated && Packable(field.FieldType) && wire == WireFormat.WireType.LengthDelimited;
    }

    private static void ReadField(KLua L, LuaHeapRoom room, CodedInputStream input, int table, FieldDescriptor field, WireFormat.WireType wire, string path, int depth)
    {
        if (field.IsMap)
        {
            ReadMapEntry(L, room, new CodedInputStream(input.ReadBytes().ToByteArray()), table, field, path, depth);
            return;
        }
        if (field.IsRepeated)
        {
            int top = L.GetTop();
            ListOf(L, room, table, field);
            int list = L.GetTop();
            long n = L.RawLen(list);
            if (wire == WireFormat.WireType.LengthDelimited && Packable(field.FieldType))
            {
                var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                while (!packed.IsAtEnd)
                {
                    ReadScalar(L, room, packed, field, path);
                    room.ForEntry(++n);
                    L.RawSetInteger(list, n);
                }
            }
            else
            {
                ReadValue(L, room, input, field, path, depth, into: 0);
                room.ForEntry(++n);
                L.RawSetInteger(list, n);
            }
            L.SetTop(top);
            return;
        }
        if (field.RealContainingOneof is { } oneof)
            foreach (var other in oneof.Fields)
            {
                if (other == field) continue;
                PushName(L, room, other.Name);
                L.PushNil();
                L.RawSet(table);
            }
        if (field.FieldType is FieldType.Message or FieldType.Group)
        {
            PushName(L, room, field.Name);
            if (L.RawGet(table) == LuaType.Table)
            {
                // The same message again: its fields merge into the one read before.
                ReadValue(L, room, input, field, path, depth, into: L.GetTop());
                L.Pop(1);
                return;
            }
            L.Pop(1);
        }
        PushName(L, room, field.Name);
        ReadValue(L, room, input, field, path, depth, into: 0);
        room.ForEntry(field.ContainingType.Fields.InDeclarationOrder().Count);
        L.RawSet(table);
    }

    // One map entry: a key or value that appears again in the entry replaces the first (a message
    // value merges); a missing one is the zero value; the entry replaces an earlier one of its key.
    private static void ReadMapEntry(KLua L, LuaHeapRoom room, CodedInputStream entry, int table, FieldDescriptor field, string path, int depth)
    {
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        int top = L.GetTop();
        L.PushNil(); // key slot
        L.PushNil(); // value slot
        try
        {
            uint tag;
            while ((tag = entry.ReadTag()) != 0)
            {
                var number = WireFormat.GetTagFieldNumber(tag);
                var f = number == 1 ? keyField : number == 2 ? valueField : null;
                // Inside an entry the generated classes skip what they do not read without looking
                // further (a tag of wire type 6 or 7 there is passed over).
                if (f == null || !Accepts(f, WireFormat.GetTagWireType(tag))) { entry.SkipLastField(); continue; }
                if (number == 2 && f.FieldType == FieldType.Message && L.Type(top + 2) == LuaType.Table)
                {
                    ReadValue(L, room, entry, f, path, depth, into: top + 2);
                    continue;
                }
                ReadValue(L, room, entry, f, path, depth, into: 0);
                L.Replace(top + number);
            }
        }
        catch (InvalidProtocolBufferException e) { throw new ProtobufException($"{path}: a map entry is not valid: {e.Message}", e); }
        catch (InvalidOperationException e) { throw new ProtobufException($"{path}: a map entry is not valid: {e.Message}", e); }
        if (L.IsNil(top + 1)) { PushZero(L, room, keyField); L.Replace(top + 1); }
        if (L.IsNil(top + 2))
        {
            if (valueField.FieldType == FieldType.Message)
            {
                room.ForTable();
                L.NewTable();
                FillAbsent(L, room, L.GetTop(), valueField.MessageType);
            }
            else PushZero(L, room, valueField);
            L.Replace(top + 2);
        }
        ListOf(L, room, table, field);
        L.Insert(top + 1);          // map, key, value
        room.ForUncountedEntry();
        L.RawSet(top + 1);
        L.SetTop(top);
    }

    // Pushes the list (or map) table of a field, creating it on first use.
    private static void ListOf(KLua L, LuaHeapRoom room, int table, FieldDescriptor field)
    {
        PushName(L, room, field.Name);
        if (L.RawGet(table) == LuaType.Table) return;
        L.Pop(1);
        room.ForTable();
        L.NewTable();
        PushName(L, room, field.Name);
        L.PushCopy(-2);
        room.ForEntry(field.ContainingType.Fields.InDeclarationOrder().Count);
        L.RawSet(table);
    }

    // Pushes one value of the field's kind (the wire type was checked); a message or group is read
    // into the table at `into` when that is not 0, and nothing is pushed then.
    private static void ReadValue(KLua L, LuaHeapRoom room, CodedInputStream input, FieldDescriptor field, string path, int depth, int into)
    {
        if (field.FieldType is FieldType.Message or FieldType.Group)
        {
            int table = into;
            if (table == 0)
            {
                room.ForTable();
                L.NewTable();
                table = L.GetTop();
            }
            if (field.FieldType == FieldType.Group) ReadInto(L, room, input, table, field.MessageType, path, depth + 1, endGroup: field.FieldNumber);
            else ReadInto(L, room, new CodedInputStream(input.ReadBytes().ToByteArray()), table, field.MessageType, path, depth + 1, endGroup: 0);
            return;
        }
        ReadScalar(L, room, input, field, path);
    }

    private static void ReadScalar(KLua L, LuaHeapRoom room, CodedInputStream input, FieldDescriptor field, string path)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: L.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: L.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: L.PushInteger(input.ReadInt64()); break;
            case FieldType.SInt64: L.PushInteger(input.ReadSInt64()); break;
            case FieldType.SFixed64: L.PushInteger(input.ReadSFixed64()); break;
            case FieldType.UInt64: L.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.Fixed64: L.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.Int32: L.PushInteger(input.ReadInt32()); break;
            case FieldType.SInt32: L.PushInteger(input.ReadSInt32()); break;
            case FieldType.SFixed32: L.PushInteger(input.ReadSFixed32()); break;
            case FieldType.UInt32: L.PushInteger(input.ReadUInt32()); break;
            case FieldType.Fixed32: L.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: L.PushBoolean(input.ReadBool()); break;
            case FieldType.Enum:
                var number = input.ReadEnum();
                var known = field.EnumType.FindValueByNumber(number);
                if (known != null) PushName(L, room, known.Name); else L.PushInteger(number);
                break;
            case FieldType.String:
                var text = input.ReadBytes().ToByteArray();
                if (!Utf8.IsValid(text)) throw new ProtobufException($"{path}: the string is not UTF-8");
                room.ForString(text.Length);
                L.PushBuffer(text);
                break;
            case FieldType.Bytes:
                var bytes = input.ReadBytes().ToByteArray();
                room.ForString(bytes.Length);
                L.PushBuffer(bytes);
                break;
            default: throw new ProtobufException($"{path}: fields of type {field.FieldType} are not supported");
        }
    }

    private static void PushZero(KLua L, LuaHeapRoom room, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Bool: L.PushBoolean(false); break;
            case FieldType.String or FieldType.Bytes: PushName(L, room, ""); break;
            case FieldType.Double or FieldType.Float: L.PushNumber(0); break;
            case FieldType.Enum:
                var zero = field.EnumType.FindValueByNumber(0);
                if (zero != null) PushName(L, room, zero.Name); else L.PushInteger(0);
                break;
            default: L.PushInteger(0); break;
        }
    }

    // A name of the schema (a field or enum value) as a Lua string.
    private static void PushName(KLua L, LuaHeapRoom room, string name)
    {
        room.ForString(3L * name.Length);
        L.PushString(name);
    }

    // A message level pushes a few values; Lua promises a C function only 20 free slots, so each
    // level asks for room before it nests further.
    private static void Room(KLua L, string path)
    {
        // The 10 slots cover one level's own pushes. A map field in ReadMessage takes six at its
        // peak: the message table, the key and value slots, and the map, name and copy in ListOf.
        // Code that pushes more per level must raise the number.
        if (!L.CheckStack(10)) throw new ProtobufException($"{path}: the Lua stack cannot grow for another level");
    }
}
