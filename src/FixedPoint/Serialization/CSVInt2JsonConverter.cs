// JSON form of CSVInt2: an object of its raw fields (x y) and nothing else.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace FixedPoint.Serialization;

/// <summary>Serialises a <see cref="CSVInt2"/> as its raw fields only.</summary>
public sealed class CSVInt2JsonConverter : JsonConverter<CSVInt2>
{
    private static readonly string[] Names = ["x", "y"];

    /// <summary>Reads an object with exactly the fields x y.</summary>
    public override CSVInt2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<long> values = stackalloc long[Names.Length];
        JsonFields.Read(ref reader, "CSVInt2", Names, values, int.MinValue, int.MaxValue);
        return new CSVInt2((int)values[0], (int)values[1]);
    }

    /// <summary>Writes the raw fields.</summary>
    public override void Write(Utf8JsonWriter writer, CSVInt2 value, JsonSerializerOptions options) =>
        JsonFields.Write(writer, Names, [value.x, value.y]);
}
