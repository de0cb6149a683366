// Reads and writes the fixed-point values as JSON objects of their raw fields only, so that a round trip never
// walks the computed members (normalized, abs, Inverse...) that return further values of the same type.
using System.Text.Json;

namespace FixedPoint.Serialization;

internal static class JsonFields
{
    // Reads an object whose members are exactly the given integer fields, in any order.
    public static void Read(ref Utf8JsonReader reader, string typeName, ReadOnlySpan<string> names, scoped Span<long> values, long min, long max)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"{typeName}: expected an object with the fields {string.Join(", ", names.ToArray())}.");
        Span<bool> seen = stackalloc bool[names.Length];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString() ?? "";
            int index = names.IndexOf(name);
            if (index < 0)
                throw new JsonException($"{typeName}: unknown field \"{name}\".");
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out long value) || value < min || value > max)
                throw new JsonException($"{typeName}.{name}: expected an integer in {min}..{max}.");
            values[index] = value;
            seen[index] = true;
        }
        for (int i = 0; i < names.Length; i++)
            if (!seen[i])
                throw new JsonException($"{typeName}: missing field \"{names[i]}\".");
    }

    public static void Write(Utf8JsonWriter writer, ReadOnlySpan<string> names, ReadOnlySpan<long> values)
    {
        writer.WriteStartObject();
        for (int i = 0; i < names.Length; i++)
            writer.WriteNumber(names[i], values[i]);
        writer.WriteEndObject();
    }
}
