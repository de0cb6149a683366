// Fresh start-up state for the request tests: a loader on the entry object, the shell texts loaded,
// the dialog of the requests set to a recording one, and the engine's default time-out restored.
using Engine.Core;
using Engine.Net;
using Game.Logic;
using Shell.Startup;
using Shell.Tests.Startup;

namespace Shell.Tests.Http;

public abstract class HttpTestBase : StartupTestBase, IDisposable
{
    protected readonly RecordingAlert Alert = new();
    protected readonly LoaderManager Loader;
    protected int Exits;
    private readonly int defaultTimeout = WebRequest.DefaultTimeoutSeconds;

    protected HttpTestBase()
    {
        StartupDialogs.Alert = () => Alert;
        Engine.Platform.Application.Facts.ExitAction = _ => Exits++;
        Localization.Initialize("zh-cn", null);
        Loader = new SceneObject("MainCamera").AddComponent<LoaderManager>();
        GameContext.GetInstance().loaderManager = Loader;
    }

    /// <summary>Steps frames with real time between them until <paramref name="condition"/> holds; fails the test otherwise.</summary>
    protected void RunUntil(Func<bool> condition, string what, double seconds = 10)
    {
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting until " + what);
    }

    /// <summary>Steps frames with real time between them for a while, to show that nothing more happens.</summary>
    protected void RunFor(double realSeconds)
    {
        Host.RunUntilReal(() => false, TimeSpan.FromSeconds(realSeconds));
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    protected static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public new void Dispose()
    {
        WebRequest.DefaultTimeoutSeconds = defaultTimeout;
        StartupDialogs.Reset();
        InitSdkProcessor.Initializer = null;
        CheckRemotApkProcessor.PackageVersion = null;
        base.Dispose();
    }
}
