// The site of deploy/nginx over a packed release: the version check answered by the reply file whatever
// the query, each kind of package file with its cache policy and type (the same as the studio server's
// CDN routes send for the same tree), ranges, compressed text, and nothing else of the tree served.
using System.Net;
using System.Net.Http.Headers;

namespace Deploy.Tests;

/// <summary>
/// The tests share one ProductionSite, which publishes a release once for the class; they only read
/// its tree and compare nginx's answers with the files on disk or with a second server. Each test
/// calls NginxSite.RequireInstalled before touching the site, because the fixture returns early
/// when there is no nginx binary and then leaves Release and Nginx null.
/// </summary>
public sealed class NginxSiteTests : IClassFixture<ProductionSite>
{
    private readonly ProductionSite site;

    public NginxSiteTests(ProductionSite site) => this.site = site;

    /// <summary>
    /// Decompression stays off so that the handler neither asks for gzip by itself nor strips
    /// Content-Encoding after unpacking; the tests see the headers and bytes as nginx sent them.
    /// </summary>
    private static HttpClient Client() => new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None }) { Timeout = TimeSpan.FromSeconds(10) };

    // One file of each kind in the packed tree, as a path under a CDN root.
    private IEnumerable<string> OneOfEachKind()
    {
        // As an iterator this body runs only when enumerated, so site.Release is not read before
        // the caller's RequireInstalled.
        var art = Path.Combine(site.Release.Tree, "android", "GameArt");
        var raw = Path.Combine(site.Release.Tree, "android", "GameRaw");
        yield return "/android/GameArt/GameArt.version";
        yield return "/android/GameArt/GameArt_1.manifest";
        // The bundle's name is looked up because it depends on its content; a tree with no bundle
        // fails here on the index.
        yield return "/android/GameArt/" + Path.GetFileName(Directory.GetFiles(art, "*.bundle")[0]);
        yield return "/android/GameRaw/" + Path.GetFileName(Directory.GetFiles(raw, "*.txt")[0]);
        // The loop runs once or not at all: the record is compared when the release has one, while
        // the kinds above must exist.
        foreach (var record in Directory.GetFiles(Path.Combine(site.Release.Tree, "android"), "release.record")) yield return "/android/release.record";
    }

    [SkippableFact]
    public async Task Each_kind_of_package_file_has_the_same_cache_policy_and_type_from_nginx_as_from_the_studio_server()
    {
        NginxSite.RequireInstalled();
        site.Nginx.Start();
        await using var studio = new global::Studio.StudioServer();
        // A separate server from the fixture's: this one serves the release tree itself through
        // CdnRoot, as the reference for nginx.
        await studio.StartAsync(new global::Studio.StudioServerOptions { CdnRoot = site.Release.Tree });
        using var client = Client();
        foreach (var path in OneOfEachKind())
            foreach (var root in new[] { "/cdn", "/cdn2" })
            {
                using var fromNginx = await client.GetAsync(site.Nginx.BaseUrl + root + path);
                using var fromStudio = await client.GetAsync(studio.Url(root + path));
                Assert.Equal(HttpStatusCode.OK, fromNginx.StatusCode);
                Assert.Equal(fromStudio.Headers.CacheControl?.ToString(), fromNginx.Headers.CacheControl?.ToString());
                Assert.Equal(fromStudio.Content.Headers.ContentType?.MediaType, fromNginx.Content.Headers.ContentType?.MediaType);
                Assert.Equal(await fromStudio.Content.ReadAsByteArrayAsync(), await fromNginx.Content.ReadAsByteArrayAsync());
            }
        // The comparison above would also pass if both servers sent the same wrong policy or none,
        // so the literal values are pinned here. A version file keeps its name from release to
        // release and must be revalidated; a manifest has its version in its name and may be kept
        // for 365 days (31536000 seconds).
        using var version = await client.GetAsync(site.Nginx.BaseUrl + "/cdn/android/GameArt/GameArt.version?t=1798990555000");
        Assert.Equal("no-cache", version.Headers.CacheControl!.ToString());
        using var manifest = await client.GetAsync(site.Nginx.BaseUrl + "/cdn/android/GameArt/GameArt_1.manifest");
        Assert.Equal("public, max-age=31536000, immutable", manifest.Headers.CacheControl!.ToString());
    }

    [SkippableFact]
    public async Task The_version_check_is_the_reply_file_whatever_the_query_and_is_never_kept_by_a_cache()
    {
        NginxSite.RequireInstalled();
        site.Nginx.Start();
        using var client = Client();
        // The "$" before appBundleId is deliberate: ProductionPathTests expects the shell's own
        // request to contain it.
        using var reply = await client.GetAsync(site.Nginx.BaseUrl + "/activate.php?platformChannleId=109&channleGroupId=1&gameName=kmtz&csversion=1.0.9&isVexlin=False&random=7$appBundleId=com.varogames.kmtz");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(site.Release.Tree, "version_reply.txt")), await reply.Content.ReadAsByteArrayAsync());
        Assert.Equal("text/plain", reply.Content.Headers.ContentType!.MediaType);
        Assert.Equal("no-cache", reply.Headers.CacheControl!.ToString());
    }

    [SkippableFact]
    public async Task Ranges_are_answered_text_is_compressed_and_nothing_else_of_the_tree_is_served()
    {
        NginxSite.RequireInstalled();
        site.Nginx.Start();
        using var client = Client();
        // The path starts at "/android", so it can be appended both to a CDN root and to the
        // tree's folder.
        var bundle = OneOfEachKind().First(p => p.EndsWith(".bundle", StringComparison.Ordinal));
        // With no end given this sends "bytes=100-", the open form the shell uses to resume a
        // download. A bundle of 1000 bytes must then return 900, so the bundle has to be longer
        // than 100 bytes.
        using var range = new HttpRequestMessage(HttpMethod.Get, site.Nginx.BaseUrl + "/cdn" + bundle) { Headers = { Range = new RangeHeaderValue(100, null) } };
        using var part = await client.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(new FileInfo(site.Release.Tree + bundle).Length - 100, (await part.Content.ReadAsByteArrayAsync()).Length);

        using var gzip = new HttpRequestMessage(HttpMethod.Get, site.Nginx.BaseUrl + "/cdn/android/GameArt/GameArt_1.manifest") { Headers = { AcceptEncoding = { new StringWithQualityHeaderValue("gzip") } } };
        using var compressed = await client.SendAsync(gzip);
        Assert.Equal("gzip", Assert.Single(compressed.Content.Headers.ContentEncoding));

        // The packer's own files, folders and anything outside the layout: not served.
        foreach (var path in new[] { "/cdn/releases.json", "/cdn/release.inputs", "/cdn/.release.lock", "/cdn/android/", "/cdn/android/GameArt/", "/cdn/../version_reply.txt", "/version_reply.txt", "/" })
        {
            using var answer = await client.GetAsync(site.Nginx.BaseUrl + path);
            // Only 404 passes: a 403 for a folder would fail as well. The message names the path,
            // since one loop checks them all.
            Assert.True(answer.StatusCode == HttpStatusCode.NotFound, $"{path}: {answer.StatusCode}");
        }
    }
}
