// A signed endpoint for the game: the notice text, answered only when "sign" is the signature of
// "channelId", "time" and "account" under the signing secret. The fields come from the query of a
// GET or the form of a POST. A missing field or a time that is not a 32-bit number is 400; a missing
// or wrong signature (or, when configured, a time too far from the server's clock) is 403.
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Studio.Configuration;
using Studio.Signing;

namespace Studio.Notice;

/// <summary>Maps the signed notice endpoint.</summary>
public static class NoticeEndpoint
{
    private const string ContentType = "text/plain; charset=utf-8";

    /// <summary>Maps the endpoint at the configured path for GET and POST.</summary>
    public static void Map(IEndpointRouteBuilder routes, StudioConfig config, TimeProvider time) =>
        routes.MapMethods(config.NoticePath, ["GET", "POST"], async (HttpRequest request) =>
        {
            var fields = request.HasFormContentType ? (IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>>)await request.ReadFormAsync() : request.Query;
            var values = fields.ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);
            return Check(values, config, time);
        });

    private static IResult Check(Dictionary<string, string> fields, StudioConfig config, TimeProvider time)
    {
        foreach (var name in (string[])["channelId", "time", "account"])
            if (!fields.ContainsKey(name)) return Results.Text($"missing field '{name}'", ContentType, statusCode: StatusCodes.Status400BadRequest);
        if (!int.TryParse(fields["time"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var dateTime))
            return Results.Text("field 'time' is not a 32-bit decimal number", ContentType, statusCode: StatusCodes.Status400BadRequest);

        if (!fields.TryGetValue("sign", out var sign) || !RequestSignature.Verify(fields["channelId"], dateTime, fields["account"], config.SigningSecret, sign))
            return Results.Text("bad signature", ContentType, statusCode: StatusCodes.Status403Forbidden);

        if (config.MaxTimeSkew is { } skew && Math.Abs(time.GetUtcNow().ToUnixTimeSeconds() - dateTime) > skew.TotalSeconds)
            return Results.Text("request time out of range", ContentType, statusCode: StatusCodes.Status403Forbidden);

        return Results.Text(config.NoticeText, ContentType);
    }
}
