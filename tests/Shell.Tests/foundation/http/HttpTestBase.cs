// Fresh start-up state for the request and version-check tests: the shipped first scene run up to
// its chain's end, so the context has its loader, main camera, loading page and bound alert dialog;
// quitting is counted instead of ending the process. Time is virtual: waits for real I/O either let
// frame time run (RunUntil) or hold it still (WaitReal), and assertions are on frames and virtual
// seconds; the real-time limits only stop a hung test.
using Shell.Startup;
using Shell.Startup.Ui;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public abstract class HttpTestBase : StartupTestBase
{
    protected readonly GameContext Ctx;
    protected int Exits;

    protected HttpTestBase(Engine.Hosting.HostOptions? options = null) : base(options)
    {
        Engine.Platform.Application.Facts.ExitAction = _ => Exits++;
        ShellScenes.Register(Host.Runtime.Scenes);
        Host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(Host.Runtime, ChainEnd);
        Host.StepFrames(2);
        Ctx = GameContext.GetInstance();
        Assert.True(Ctx.AlertWindow.IsBound);
        Assert.NotNull(Ctx.loaderManager);
    }

    protected AlertWindow Alert => Ctx.AlertWindow;

    /// <summary>Virtual seconds since the test's engine started.</summary>
    protected double Now => Host.ManualClock.NowSeconds;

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

    /// <summary>Steps 60 frames a second of virtual time, giving real I/O time between them, until <paramref name="condition"/> holds.</summary>
    protected void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting until " + what);
    }

    /// <summary>Steps frames that take no virtual time until <paramref name="condition"/> holds: real I/O goes on, the clock stands.</summary>
    protected void WaitReal(Func<bool> condition, string what, double seconds = 15)
    {
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), secondsPerFrame: 0), "timed out waiting until " + what);
    }
}
