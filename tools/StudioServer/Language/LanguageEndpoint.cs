// The language package in its two URL forms: "<path>/<Language>.lua" answers the current version,
// "<path>/<version>/<Language>.lua" that version. Unknown languages or versions are 404.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Studio.Language;

/// <summary>Maps the language package endpoint.</summary>
public static class LanguageEndpoint
{
    private const string ContentType = "text/plain; charset=utf-8";

    /// <summary>Maps both URL forms under <paramref name="path"/>.</summary>
    public static void Map(IEndpointRouteBuilder routes, string path, LanguagePackages packages)
    {
        routes.MapGet(path + "/{language}.lua", (string language) => Answer(packages.Find(language, null), language, null));
        routes.MapGet(path + "/{version}/{language}.lua", (string version, string language) => Answer(packages.Find(language, version), language, version));
    }

    private static IResult Answer(byte[]? content, string language, string? version) =>
        content != null
            ? Results.Bytes(content, ContentType)
            : Results.Text(version == null ? $"no language package '{language}'" : $"no version '{version}' of language package '{language}'", ContentType, statusCode: StatusCodes.Status404NotFound);
}
