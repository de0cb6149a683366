// The packages' CDN routes: every kind of file with the cache policy and content type of the production
// site, under the main and the fallback root, and a range request answered 206 with the same headers.
using System.Net;
using System.Net.Http.Headers;

namespace Studio.Tests;

/// <summary>
/// Writes a 1000-byte file into a fresh folder for each case, starts a server with that folder as
/// CdnRoot, and fetches the file whole and then from an offset. Both URL roots read the one folder,
/// so a single write serves both passes of the loop. The file's bytes are the same in each case, so
/// the expected policy and type can depend only on its path.
/// </summary>
public class CdnTests
{
    /// <summary>
    /// Sixty-four hex digits: a .bundle with this name must be immutable, while not-a-hash.bundle
    /// in the same folder must be no-cache.
    /// </summary>
    private const string Hash = "1b9c428aee4e3de998f26a526938978fbcdb770be50eab51cefb5cfd790493f4";

    [Theory]
    [InlineData("android/GameArt/" + Hash + ".bundle", "public, max-age=31536000, immutable", "application/octet-stream")]
    [InlineData("android/GameRaw/" + Hash + ".txt", "public, max-age=31536000, immutable", "text/plain; charset=utf-8")]
    [InlineData("android/GameArt/GameArt_12.manifest", "public, max-age=31536000, immutable", "text/plain; charset=utf-8")]
    [InlineData("android/GameArt/GameArt.version", "no-cache", "text/plain; charset=utf-8")]
    [InlineData("android/release.record", "no-cache", "text/plain; charset=utf-8")]
    [InlineData("android/GameArt/not-a-hash.bundle", "no-cache", "application/octet-stream")]
    public async Task Each_kind_of_file_has_the_production_cache_policy_on_both_roots_and_in_ranges(string file, string cacheControl, string contentType)
    {
        var root = Fixtures.TempFolder();
        // The case paths have subfolders, and WriteAllBytes does not create missing directories.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
        File.WriteAllBytes(Path.Combine(root, file), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        await using var server = new StudioServer();
        await server.StartAsync(new StudioServerOptions { CdnRoot = root });
        using var client = Fixtures.Client();
        var path = "/" + file;

        foreach (var cdn in new[] { "/cdn", "/cdn2" })
        {
            using var whole = await client.GetAsync(server.Url(cdn + path));
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(cacheControl, whole.Headers.CacheControl!.ToString());
            Assert.Equal(contentType, whole.Content.Headers.ContentType!.ToString());

            // An open-ended range from byte 600 of 1000 leaves 400 bytes, the length checked
            // below.
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Url(cdn + path)) { Headers = { Range = new RangeHeaderValue(600, null) } };
            using var part = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(400, (await part.Content.ReadAsByteArrayAsync()).Length);
            Assert.Equal(cacheControl, part.Headers.CacheControl!.ToString());
        }
    }
}
