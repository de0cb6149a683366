// JSON form of CSVInt: an object of its raw fields (i) and nothing else.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace FixedPoint.Serialization;

/// <summary>Serialises a <see cref="CSVInt"/> as its raw fields only.</summary>
public sealed class CSVIntJsonConverter : JsonConverter<CSVInt>
{
    private static readonly string[] Names = ["i"];

    /// <summary>Reads an object with exactly the fields i.</summary>
    public override CSVInt Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<long> values = stackalloc long[Names.Length];
        JsonFields.Read(ref reader, "CSVInt", Names, values, int.MinValue, int.MaxValue);
        return new CSVInt((int)values[0]);
    }

    /// <summary>Writes the raw fields.</summary>
    public override void Write(Utf8JsonWriter writer, CSVInt value, JsonSerializerOptions options) =>
        JsonFields.Write(writer, Names, [value.i]);
}
