// GET "/activate.php": the version and remote-settings check. The reply does not depend on the query
// (channel, game, version); what the client sent is in the request log for tests to check.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Studio.VersionCheck;

/// <summary>Maps the version-check endpoint.</summary>
public static class VersionCheckEndpoint
{
    /// <summary>The endpoint's path.</summary>
    public const string Path = "/activate.php";

    /// <summary>Maps the endpoint; <paramref name="reply"/> and <paramref name="baseUrl"/> are read per request.</summary>
    public static void Map(IEndpointRouteBuilder routes, Func<VersionReply> reply, Func<string> baseUrl) =>
        routes.MapGet(Path, () => Results.Text(reply().Render(baseUrl()), "text/plain; charset=utf-8"));
}
