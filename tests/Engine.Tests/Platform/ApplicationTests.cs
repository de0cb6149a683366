// Application facts: platform and reachability by name, defaults from the machine,
// quitting through an injected exit action, and a reset back to a fresh process.
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// Checks the static Application class and the process-wide facts behind it, which the base class
/// resets before and after each test. Tests set a fact directly or replace a delegate on
/// Application.Facts, then read the effect back through Application. The quit tests swap ExitAction
/// for a delegate that records the call, so the test process keeps running. Where a GameHost is
/// created, its runtime takes part: it delivers quit callbacks and shares the physics switch with
/// Application.
/// </summary>
public sealed class ApplicationTests : PlatformTestState
{
    [Theory]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("ios", RuntimePlatform.IPhonePlayer)]
    [InlineData("web", RuntimePlatform.WebGLPlayer)]
    [InlineData("windows", RuntimePlatform.WindowsPlayer)]
    [InlineData("LINUX", RuntimePlatform.LinuxPlayer)]
    [InlineData("mac", RuntimePlatform.OSXPlayer)]
    public void Platform_names_map_to_platforms_in_any_case(string name, RuntimePlatform expected) =>
        Assert.Equal(expected, Application.ParsePlatform(name));

    [Fact]
    public void Unknown_names_are_refused_with_the_accepted_values()
    {
        Assert.Equal("Unknown --platform value 'symbian': expected one of android, ios, web, windows, linux, mac",
            Assert.Throws<ArgumentException>(() => Application.ParsePlatform("symbian")).Message);
        // Only the start is compared here, so the list of accepted network values can change
        // without breaking this test.
        Assert.StartsWith("Unknown --network value '5g'", Assert.Throws<ArgumentException>(() => Application.ParseNetwork("5g")).Message);
    }

    [Fact]
    public void Defaults_follow_the_machine_and_reset_restores_them()
    {
        Assert.Equal(ApplicationFacts.DesktopPlatform(), Application.Platform);
        if (OperatingSystem.IsLinux()) Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.False(Application.IsMobilePlatform);

        // Android differs from the desktop default in IsMobilePlatform too, so the derived
        // property is seen to follow the override.
        Application.Platform = Application.ParsePlatform("android");
        Application.InternetReachability = Application.ParseNetwork("none");
        Application.TargetFrameRate = 60;
        Application.AllowedOrientations = ScreenOrientations.Landscape;
        Assert.True(Application.IsMobilePlatform);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);

        Application.Reset();
        Assert.Equal(ApplicationFacts.DesktopPlatform(), Application.Platform);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.Equal(ScreenOrientations.All, Application.AllowedOrientations);
    }

    [Fact]
    public void Reachability_comes_from_the_probe_unless_overridden()
    {
        var probed = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The delegate captures the local variable, so changing it between two reads shows that
        // the second read asks the probe again instead of repeating the first answer.
        Application.Facts.ReachabilityProbe = () => probed;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
        probed = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);

        // The probe still reports NotReachable at this point, so the value read next can only come
        // from the override.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
    }

    [Fact]
    public void Quit_saves_stored_settings_then_exits_once_even_when_called_again()
    {
        var exits = new List<int>();
        // The exit action calls Quit again from inside the first Quit. The expected list [3] shows
        // that the nested call neither exits a second time nor replaces the code with 9.
        Application.Facts.ExitAction = code =>
        {
            exits.Add(code);
            Application.Quit(9);
        };
        StoredSettings.SetString("last_server", "s1");

        Application.Quit(3);

        Assert.Equal([3], exits);
        Assert.True(Application.IsQuitting);
        // The test never calls Save itself, so the key can only be in the file because Quit wrote
        // it.
        Assert.Contains("last_server", File.ReadAllText(StoredSettings.FilePath));
    }

    private sealed class QuitProbe : Behaviour
    {
        /// <summary>
        /// Static because AddComponent creates the component, which leaves no constructor call to
        /// pass the list through. It must be set before the quit callback runs, or the callback
        /// fails on null.
        /// </summary>
        public static List<string>? Log;
        protected internal override void OnApplicationQuit()
        {
            Log!.Add("quit callback");
            StoredSettings.SetString("saved_on_quit", "yes");
        }
    }

    [Fact]
    public void Quit_runs_the_engine_quit_callbacks_before_saving_and_exiting()
    {
        using var host = new GameHost();
        var log = new List<string>();
        QuitProbe.Log = log;
        new SceneObject("entry").AddComponent<QuitProbe>();
        host.Step();
        // The file is looked for at the moment of exit, so saved=True proves that the save came
        // before the exit action.
        Application.Facts.ExitAction = code => log.Add($"exit {code} saved={File.Exists(StoredSettings.FilePath)}");

        Application.Quit();

        Assert.Equal(["quit callback", "exit 0 saved=True"], log);
        // Drops the values held in memory, so the next read shows that the value set inside the
        // callback reached the file.
        StoredSettings.Reset();
        Assert.Equal("yes", StoredSettings.GetString("saved_on_quit"));
    }

    [Fact]
    public void Automatic_physics_switch_is_the_running_engine_switch()
    {
        Application.AutoPhysics = false;
        Assert.False(Application.AutoPhysics);

        using var host = new GameHost();
        // The new runtime starts with the switch on although Application was set to false just
        // before. From here on, a change made on either side is seen on the other.
        Assert.True(host.Runtime.AutoPhysics);
        Application.AutoPhysics = false;
        Assert.False(host.Runtime.AutoPhysics);
        host.Runtime.AutoPhysics = true;
        Assert.True(Application.AutoPhysics);
    }

    [Fact]
    public void Vertical_sync_count_outside_0_to_4_is_refused()
    {
        Application.VSyncCount = 0;
        Assert.Equal(0, Application.VSyncCount);
        // 5 and -1 are the nearest values outside each end of the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.VSyncCount = 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.VSyncCount = -1);
    }
}
