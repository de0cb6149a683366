// The development control endpoint under "/_studio", mapped only when the server runs with its
// development flag. It lets a separate process do what a test does in-process:
//   GET    /_studio/log                      the request log (JSON array)
//   DELETE /_studio/log                      clear it
//   GET    /_studio/faults                   faults currently set
//   PUT    /_studio/faults                   set one fault (FaultDescription JSON)
//   DELETE /_studio/faults[?path=/x]         clear one fault or all
//   PUT    /_studio/version-reply            {"reply": "ok" | {entries}}
//   PUT    /_studio/languages/{lang}/{ver}   {"content": "...", "current": true}
// Access is checked by ControlAccess before any of these run.
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Studio.Configuration;

namespace Studio.Control;

/// <summary>Maps the development control endpoint.</summary>
public static class ControlEndpoint
{
    /// <summary>Path prefix of every control request.</summary>
    public const string Prefix = "/_studio";

    /// <summary>Maps the control routes for <paramref name="server"/>.</summary>
    public static void Map(IEndpointRouteBuilder routes, StudioServer server)
    {
        var group = routes.MapGroup(Prefix);
        group.MapGet("/log", () => Results.Json(server.RequestLog.Snapshot()));
        group.MapDelete("/log", () => { server.RequestLog.Clear(); return Results.NoContent(); });

        group.MapGet("/faults", () => Results.Json(server.Faults.Snapshot().Select(f => FaultDescription.From(f.Key, f.Value))));
        group.MapPut("/faults", (FaultDescription description) =>
        {
            try { server.Faults.Set(description.Path, description.ToFault()); }
            catch (ArgumentException e) { return Results.Text(e.Message, statusCode: StatusCodes.Status400BadRequest); }
            return Results.NoContent();
        });
        group.MapDelete("/faults", (string? path) =>
        {
            if (path == null) server.Faults.ClearAll(); else server.Faults.Clear(path);
            return Results.NoContent();
        });

        group.MapPut("/version-reply", (JsonElement body) =>
        {
            if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("reply", out var reply))
                return Results.Text("expected {\"reply\": ...}", statusCode: StatusCodes.Status400BadRequest);
            try { server.VersionReply = StudioConfigReader.ParseReply(reply, "version-reply"); }
            catch (StudioConfigException e) { return Results.Text(e.Message, statusCode: StatusCodes.Status400BadRequest); }
            return Results.NoContent();
        });

        group.MapPut("/languages/{language}/{version}", (string language, string version, LanguageUpload upload) =>
        {
            server.Languages.Put(language, version, System.Text.Encoding.UTF8.GetBytes(upload.Content ?? ""));
            if (upload.Current) server.Languages.SetCurrent(language, version);
            return Results.NoContent();
        });
    }

    /// <summary>Body of a language package upload.</summary>
    public sealed record LanguageUpload(string? Content, bool Current);
}
