// Opening and closing the mini-game through its controller: the screen handed over from the shell's
// objects and back, the back button's delay on the stepped clock, the scene switches, the progress
// saved on the way out, a second opening without package work, and openings that fail without
// leaving the player on a black screen.
using Engine.Core;
using Engine.Platform;
using MergeTwo;
using MergeTwo.Runtime.Scripts;

namespace Shell.Tests.MiniGame.Scenes;

public sealed class OpenAndExitTests : MiniGameSession
{
    private readonly PackageProbe probe;

    public OpenAndExitTests()
    {
        probe = new PackageProbe(MergeTwoGameCtrl.CreatePackage("GameMini"));
        MergeTwoGameCtrl.PackageFactory = _ => probe;
    }

    private static readonly string[] ShellObjects = ["MainCamera", "CanvasContainer", "EventSystem", "UICamera"];

    private SceneObject Shell(string name) => Runtime.Scenes.AllScenes.SelectMany(s => s.Roots).First(r => r.Name == name);

    private bool ShellActive => ShellObjects.All(n => Shell(n).ActiveSelf);
    private bool ShellInactive => ShellObjects.All(n => !Shell(n).ActiveSelf);

    private SceneObject? BackToWorld => SceneObject.Find("Canvas")?.FindChild("BackToWorld");

    [Fact]
    public void Opening_hands_the_screen_over_shows_the_back_button_after_its_delay_and_closing_hands_it_back()
    {
        StartFrom(Fresh());
        Assert.True(ShellActive);
        Application.AutoPhysics = false;

        var opened = Runtime.ClockSeconds;
        Open(board: false, backButtonDelay: 5);
        Assert.True(ShellInactive);
        Assert.True(Application.AutoPhysics);
        Assert.Equal(MergeTwoGameCtrl.LobbyScene, Runtime.Scenes.GetLoadedAt(Runtime.Scenes.LoadedCount - 1).Name);
        Assert.False(BackToWorld!.ActiveSelf);

        // The delay runs from the call: just before five seconds hidden, at five shown.
        Host.RunUntil(() => Runtime.ClockSeconds - opened >= 4.95, 600);
        Assert.False(BackToWorld!.ActiveSelf);
        Host.RunUntil(() => BackToWorld!.ActiveSelf, 60);
        Assert.InRange(Runtime.ClockSeconds - opened, 5.0, 5.0 + 1.5 / 60);

        // A scene switched to later shows it at once.
        MergeTwoGameCtrl.ChangeToGameScene();
        Assert.True(WaitReal(() => Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.GameScene) && !Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene)));
        Assert.True(Host.RunUntil(() => BackToWorld!.ActiveSelf, 2)); // as the load's answer arrives
        var state = State;
        state.Energy = 17; // a spawn is not saved by itself; leaving saves it

        TapWidget("BackToWorld");
        Assert.True(Host.RunUntil(() => Outcomes.Count > 0, 10));

        Assert.Equal(["success"], Outcomes);
        Assert.True(ShellActive);
        Assert.False(Application.AutoPhysics);
        Assert.False(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.GameScene));
        Assert.False(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        Assert.Equal(17, StateJson.Read(File.ReadAllBytes(Constant.SavePath)).Energy);

        // The second opening does no package work and plays on with the same state.
        Outcomes.Clear();
        Open(board: true);
        Assert.Equal((1, 1), (probe.Initializations, probe.VersionRequests));
        Assert.Same(state, State);
        Assert.True(ShellInactive);
        Host.Step();
        Assert.Single(Runtime.Behaviours.OfType<Installer>(), i => !i.IsDestroyed);
    }

    [Theory]
    [InlineData("initialise", "no network")]
    [InlineData("version", "no network")]
    [InlineData("manifest", "no network")]
    [InlineData("preload", "no network")]
    [InlineData("configuration", "package GameMini has no configuration")]
    public void A_failed_preparation_reports_its_error_leaves_the_shell_on_screen_and_is_tried_again_next_time(string step, string error)
    {
        StartFrom(Fresh());
        switch (step)
        {
            case "initialise": probe.FailInitialize = "no network"; break;
            case "version": probe.FailVersion = "no network"; break;
            case "manifest": probe.FailManifest = "no network"; break;
            case "preload": probe.FailPreload = "no network"; break;
            default: probe.HideAsset = MiniGameConfigLoader.ConfigAssetName; break;
        }

        MergeTwoGameCtrl.StartMiniGame(5, () => Outcomes.Add("success"), e => Outcomes.Add("fail: " + e));
        WaitReal(() => Outcomes.Count > 0);

        Assert.StartsWith("fail: " + error, Assert.Single(Outcomes));
        Assert.True(ShellActive);
        Assert.False(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        Host.StepFrames(400); // the back button's timer of the failed opening does nothing
        Assert.Null(BackToWorld);

        Outcomes.Clear();
        probe.HideAsset = null;
        Open(board: false);
        Assert.True(ShellInactive);
        if (step is "initialise" or "version") Assert.Equal(2, step == "initialise" ? probe.Initializations : probe.VersionRequests);
    }

    [Fact]
    public void A_scene_that_fails_to_load_gives_the_screen_back_and_reports_the_error()
    {
        StartFrom(Fresh());
        probe.FailScene = MergeTwoGameCtrl.GameScene;
        Open(board: false);

        MergeTwoGameCtrl.ChangeToGameScene();
        Assert.True(WaitReal(() => Outcomes.Count > 0));

        Assert.Equal(["fail: scene GameScene: the bundle is damaged"], Outcomes);
        Assert.True(ShellActive);
        Assert.False(Application.AutoPhysics);
        Assert.False(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        Assert.False(MergeTwoGameCtrl.IsOpen);

        // The player can try again; the lobby still opens.
        probe.FailScene = null;
        Outcomes.Clear();
        Open(board: true);
    }

    [Fact]
    public void Closing_while_a_scene_loads_unloads_it_when_it_arrives_and_only_then_reports_success()
    {
        StartFrom(Fresh());
        Open(board: false);
        Host.StepFrames(2); // the lobby's answer is in
        probe.Hold = true;
        MergeTwoGameCtrl.ChangeToGameScene(); // the board is on its way
        Assert.Equal(MergeTwoGameCtrl.GameScene, probe.ScenesLoaded[^1]);
        MergeTwoGameCtrl.ExitMiniGame();
        Host.StepFrames(5);
        Assert.True(ShellActive);
        Assert.Empty(Outcomes);

        probe.Release();
        Assert.True(WaitReal(() => Outcomes.Count > 0));
        Host.StepFrames(5);
        Assert.Equal(["success"], Outcomes);
        Assert.False(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.GameScene));
        Assert.False(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        Assert.False(MergeTwoGameCtrl.IsOpen);
        Assert.True(ShellActive);
    }

    [Fact]
    public void A_slow_first_preparation_shows_the_back_button_as_soon_as_the_lobby_loads()
    {
        StartFrom(Fresh());
        probe.Hold = true;
        MergeTwoGameCtrl.StartMiniGame(1, () => Outcomes.Add("success"), e => Outcomes.Add("fail: " + e));
        Host.StepFrames(180); // three seconds: the delay passed while the package was still preparing

        Assert.True(ShellActive);
        // Each held answer is let through in turn (the preparation goes on in real time).
        var started = DateTime.UtcNow;
        while (!Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene) && DateTime.UtcNow - started < TimeSpan.FromSeconds(60))
        {
            probe.Release();
            probe.Hold = true;
            Host.Step(0.0002);
            Thread.Sleep(1);
        }
        probe.Hold = false;
        probe.Release();
        Host.Step();

        Assert.True(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        Assert.True(BackToWorld!.ActiveSelf);
    }
}
