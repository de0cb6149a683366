// The dialogs of start-up that decide how it ends: the quit dialogs (both buttons end the
// application, whatever an earlier dialog left armed) and the no-network dialog of step 10 on iOS,
// which asks again every time until the network is back.
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.VersionCheck;

namespace Shell.Tests.Startup;

public class StartupDialogTests : StartupTestBase
{
    private readonly List<int> exits = new();

    public StartupDialogTests() => Application.Facts.ExitAction = code => exits.Add(code);

    private GameContext Start()
    {
        ShellScenes.Register(Host.Runtime.Scenes);
        Host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(Host.Runtime, ChainEnd);
        Host.StepFrames(2);
        return GameContext.GetInstance();
    }

    [Fact]
    public void Both_buttons_of_a_quit_dialog_end_the_application_after_the_repair_dialog()
    {
        var ctx = Start();
        var alert = ctx.AlertWindow;
        var quitDialogs = new (string Name, Action Show, string Tips)[]
        {
            ("ShowQuitAlert", () => ctx.ShowQuitAlert("版本过旧，请更新"), "版本过旧，请更新"),
            ("CheckFailCallback", () => new CheckRemotApkProcessor(GameContext.GetInstance(), Shell.Assets.ResourcePackageManager.GetPackageVersion).CheckFailCallback("timeout\n path = x"), T.TI18N("IDS_SHELL_CHECK_CLIENT_FAILED")),
        };
        var buttons = new (string Name, Action Press)[] { ("confirm", alert.OnSubmitButClick), ("cancel", alert.OnCancelButClick) };
        foreach (var dialog in quitDialogs)
            foreach (var button in buttons)
            {
                // A fresh process each time: quitting happens once per process.
                exits.Clear();
                Application.Facts = new ApplicationFacts { ExitAction = code => exits.Add(code) };
                // The repair dialog arms a cancel that only closes; the quit dialog comes up over it.
                ctx.loadingPage!.OnRepairClick();
                dialog.Show();
                Assert.True(alert.IsShowing, dialog.Name);
                Assert.Equal(dialog.Tips, alert.TipsText!.Text);
                Assert.Equal(dialog.Tips, ctx.loadingPage.LblMessage!.Text);
                button.Press();
                Assert.True(exits.Count == 1, $"{button.Name} on {dialog.Name} did not end the application");
            }
    }

    [Fact]
    public void On_ios_without_network_step_ten_asks_again_after_50_ms_until_the_network_is_back()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Application.InternetReachability = NetworkReachability.NotReachable;
        ShellSettings.AddOverride("check_apk", "false"); // straight from the SDK step to step 10
        var ctx = Start();
        var alert = ctx.AlertWindow;
        int Checks() => Logs.Entries.Count(e => e.Message == "GameContext OnCompleted");

        Assert.Equal(1, Checks());
        Assert.True(alert.IsShowing);
        Assert.Equal(T.TI18N("IDS_SHELL_NO_CONNECTION"), alert.TipsText!.Text);
        Assert.Equal("", alert.YellowText!.Text);
        Assert.NotEqual(T.TI18N("IDS_SHELL_INITIALIZE_ENV"), ctx.loadingPage!.LblMessage!.Text);

        // Either button asks again once 50 ms have passed, and the dialog is back while there is no network.
        foreach (var press in new Action[] { alert.OnSubmitButClick, alert.OnCancelButClick, alert.OnSubmitButClick })
        {
            int before = Checks();
            press();
            Host.Step(0.04);
            Assert.Equal(before, Checks());
            Host.Step(0.02);
            Assert.Equal(before + 1, Checks());
            Assert.True(alert.IsShowing);
            Assert.Equal(T.TI18N("IDS_SHELL_NO_CONNECTION"), alert.TipsText.Text);
        }
        Assert.Empty(exits);

        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        alert.OnCancelButClick();
        Host.StepFrames(5);
        Assert.Equal(5, Checks());
        Assert.False(alert.IsShowing);
        Assert.Equal(T.TI18N("IDS_SHELL_INITIALIZE_ENV"), ctx.loadingPage.LblMessage.Text);
        Assert.Empty(exits);
    }
}
