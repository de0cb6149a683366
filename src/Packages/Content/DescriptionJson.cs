// How content description files are read: camel-case names, comments and trailing commas allowed,
// no unknown member and no number where a named value is meant. Package and bundle descriptions
// read the same way.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packages.Content;

/// <summary>The reader options every content description shares.</summary>
public static class DescriptionJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };
}
