// JSON form of CSVInt3: an object of its raw fields (x y z) and nothing else.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace FixedPoint.Serialization;

/// <summary>Serialises a <see cref="CSVInt3"/> as its raw fields only.</summary>
public sealed class CSVInt3JsonConverter : JsonConverter<CSVInt3>
{
    private static readonly string[] Names = ["x", "y", "z"];

    /// <summary>Reads an object with exactly the fields x y z.</summary>
    public override CSVInt3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<long> values = stackalloc long[Names.Length];
        JsonFields.Read(ref reader, "CSVInt3", Names, values, int.MinValue, int.MaxValue);
        return new CSVInt3((int)values[0], (int)values[1], (int)values[2]);
    }

    /// <summary>Writes the raw fields.</summary>
    public override void Write(Utf8JsonWriter writer, CSVInt3 value, JsonSerializerOptions options) =>
        JsonFields.Write(writer, Names, [value.x, value.y, value.z]);
}
