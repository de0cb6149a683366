// GET "/activate.php": the version and remote-settings check. The reply does not depend on the query
// (channel, game, version); what the client sent is in the request log for tests to check. With a
// reply file (the packer's release writes one) its text is the reply, read at every request; until
// the file exists the endpoint answers 503, as a server without a release would.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Studio.VersionCheck;

/// <summary>Maps the version-check endpoint.</summary>
public static class VersionCheckEndpoint
{
    /// <summary>The endpoint's path.</summary>
    public const string Path = "/activate.php";

    /// <summary>Largest reply file served.</summary>
    public const int MaxReplyFileBytes = 1 << 20;

    /// <summary>Maps the endpoint; <paramref name="reply"/>, <paramref name="replyFile"/> and <paramref name="baseUrl"/> are read per request.</summary>
    public static void Map(IEndpointRouteBuilder routes, Func<VersionReply> reply, string? replyFile, Func<string> baseUrl) =>
        routes.MapGet(Path, (HttpResponse response) =>
        {
            // What is current changes with every release: caches on the way ask again each time (as deploy/nginx says).
            response.Headers.CacheControl = Cdn.CdnCachePolicy.Revalidate;
            if (replyFile == null) return Results.Text(reply().Render(baseUrl()), "text/plain; charset=utf-8");
            try
            {
                var file = new FileInfo(replyFile);
                if (!file.Exists) return Results.Text($"no release is published yet: {replyFile} does not exist", "text/plain; charset=utf-8", statusCode: 503);
                if (file.Length > MaxReplyFileBytes) return Results.Text($"{replyFile} is larger than {MaxReplyFileBytes} bytes", "text/plain; charset=utf-8", statusCode: 500);
                return Results.Text(VersionReply.Text(File.ReadAllText(replyFile)).Render(baseUrl()), "text/plain; charset=utf-8");
            }
            catch (IOException e) { return Results.Text($"{replyFile}: {e.Message}", "text/plain; charset=utf-8", statusCode: 503); }
        });
}
