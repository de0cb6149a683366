using Engine.Core;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Tests.Startup;
using TestSupport;

namespace Shell.Tests.Foundation;

public class LoadAsyncContextTests : StartupTestBase, IClassFixture<TestServer>
{
    private readonly TestServer server;
    private readonly LoadAsyncContext loader;

    public LoadAsyncContextTests(TestServer server)
    {
        this.server = server;
        PathContext.Initialize();
        loader = new SceneObject("MainCamera").AddComponent<LoadAsyncContext>();
    }

    [Fact]
    public void Reads_text_and_bytes_from_each_source()
    {
        File.WriteAllText(Path.Combine(Engine.Platform.Folders.StreamingAssets, "s.txt"), "streamed");
        File.WriteAllBytes(PathContext.LocalResPath + "/l.bin", [1, 2, 3]);
        string? streamed = null, served = null;
        byte[]? local = null;
        loader.ReadFromStreamAssets<string>("s.txt", t => streamed = t, Assert.Fail);
        loader.ReadFromLocalRes<byte[]>("l.bin", b => local = b, Assert.Fail);
        loader.ReadFromUrl<string>(server.BaseUrl + "/text", t => served = t, Assert.Fail);
        Assert.True(Host.RunUntilReal(() => streamed != null && local != null && served != null, TimeSpan.FromSeconds(10)));
        Assert.Equal(("streamed", TestServer.TextBody), (streamed, served));
        Assert.Equal([1, 2, 3], local);
        Assert.Same(GameContext.GetInstance(), loader.ctx);
        Assert.Equal("streamed", loader.ReadLocalWebGL<string>(Path.Combine(Engine.Platform.Folders.StreamingAssets, "s.txt")));
    }

    [Fact]
    public void Errors_and_unsupported_types_go_to_the_failure_callback()
    {
        string? notFound = null, unsupported = null;
        loader.ReadFromUrl<string>(server.BaseUrl + "/status/404", _ => Assert.Fail("no success"), e => notFound = e);
        loader.ReadFromUrl<int>(server.BaseUrl + "/text", _ => Assert.Fail("no success"), e => unsupported = e);
        Assert.True(Host.RunUntilReal(() => notFound != null && unsupported != null, TimeSpan.FromSeconds(10)));
        Assert.Contains("404", notFound);
        Assert.Contains("Int32", unsupported);
    }
}
