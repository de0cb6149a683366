// JSON form of CSVFactor: an object of its raw fields (nom den) and nothing else.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace FixedPoint.Serialization;

/// <summary>Serialises a <see cref="CSVFactor"/> as its raw fields only.</summary>
public sealed class CSVFactorJsonConverter : JsonConverter<CSVFactor>
{
    private static readonly string[] Names = ["nom", "den"];

    /// <summary>Reads an object with exactly the fields nom den.</summary>
    public override CSVFactor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<long> values = stackalloc long[Names.Length];
        JsonFields.Read(ref reader, "CSVFactor", Names, values, long.MinValue, long.MaxValue);
        return new CSVFactor(values[0], values[1]);
    }

    /// <summary>Writes the raw fields.</summary>
    public override void Write(Utf8JsonWriter writer, CSVFactor value, JsonSerializerOptions options) =>
        JsonFields.Write(writer, Names, [value.nom, value.den]);
}
