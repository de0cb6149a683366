// The CDN of the resource packages: one folder of packed output served under a main and a fallback
// URL root (by default "/cdn" and "/cdn2"), so a client can be shown a failing main root (a fault on
// "/cdn/*") while the fallback still answers. Range requests are answered with 206 and the requested
// bytes, so interrupted downloads resume. Cache headers and content types follow CdnCachePolicy. The
// request log and per-path faults apply as to every path.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Studio.Cdn;

/// <summary>Serves the packed CDN folder under its roots.</summary>
public static class CdnRoots
{
    /// <summary>The roots used when none are given.</summary>
    public static readonly IReadOnlyList<string> DefaultPaths = ["/cdn", "/cdn2"];

    /// <summary>Adds file serving of <paramref name="folder"/> under every path of <paramref name="paths"/>.</summary>
    public static void Use(IApplicationBuilder app, string folder, IReadOnlyList<string> paths)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"CDN root '{full}' does not exist");
        var files = new PhysicalFileProvider(full);
        foreach (var path in paths)
        {
            if (!path.StartsWith('/') || path.EndsWith('/') || path.Length < 2) throw new ArgumentException($"CDN path '{path}' must start with '/' and not end with it");
            app.UseStaticFiles(new StaticFileOptions
            {
                RequestPath = new PathString(path),
                FileProvider = files,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                // The production site's types and cache policy (deploy/nginx), so what works here works there.
                OnPrepareResponse = c =>
                {
                    c.Context.Response.Headers.CacheControl = CdnCachePolicy.For(c.File.Name);
                    c.Context.Response.ContentType = CdnCachePolicy.ContentTypeOf(c.File.Name);
                },
            });
        }
    }
}
