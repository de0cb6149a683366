// Plain files under a folder, served as they are at the matching URL path: the place where the
// resource packages' CDN output is served from. Names outside the folder are never reached (the file
// provider refuses ".." and absolute names), and unknown extensions are sent as plain bytes.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Studio.Cdn;

/// <summary>Serves a folder of static files.</summary>
public static class StaticRoot
{
    /// <summary>Adds file serving for <paramref name="folder"/> at the URL root.</summary>
    public static void Use(IApplicationBuilder app, string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"static root '{full}' does not exist");
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
    }
}
