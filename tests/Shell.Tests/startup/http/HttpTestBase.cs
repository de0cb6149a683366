// Fresh start-up state for the request and version-check tests: the shipped first scene run up to
// its chain's end, so the context has its loader, main camera, loading page and bound alert dialog;
// quitting is counted instead of ending the process.
using Game.Logic;
using Shell.Startup;

namespace Shell.Tests.Startup;

public abstract class HttpTestBase : StartupTestBase
{
    protected readonly GameContext Ctx;
    protected int Exits;

    protected HttpTestBase()
    {
        Engine.Platform.Application.Facts.ExitAction = _ => Exits++;
        ShellScenes.Register(Host.Runtime.Scenes);
        Host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        Host.StepFrames(2);
        Ctx = GameContext.GetInstance();
        Assert.True(Ctx.AlertWindow.IsBound);
        Assert.NotNull(Ctx.loaderManager);
    }

    protected AlertWindow Alert => Ctx.AlertWindow;

    /// <summary>The tips text and hint line the dialog shows.</summary>
    protected (string Tips, string Yellow) AlertTexts => (Alert.TipsText!.Text, Alert.YellowText!.Text);

    /// <summary>Presses confirm on the showing dialog.</summary>
    protected void Confirm()
    {
        Assert.True(Alert.IsShowing, "confirm pressed on a hidden dialog");
        Alert.OnSubmitButClick();
    }

    /// <summary>Presses cancel on the showing dialog.</summary>
    protected void Cancel()
    {
        Assert.True(Alert.IsShowing, "cancel pressed on a hidden dialog");
        Alert.OnCancelButClick();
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
}
