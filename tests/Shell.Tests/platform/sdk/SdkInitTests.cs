// Starting the SDK: the answer arrives on the next frame through the engine's message delivery to the
// hidden "Platform" object, the channels are copied into the context, and the start-up callback runs once.
using Engine.Core;
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Settings;
using Shell.Platform.Sdk;
using Shell.Platform.Sdk.Desktop;
using Shell.Startup;
using Shell.Startup.Ui;
using VR;

namespace Shell.Tests.Platform;

/// <summary>
/// Checks the start of the SDK from InitSDK to the start-up callback. InitSDK calls the device
/// side, whose answer waits for the next Host.Step and then reaches the "Platform" object; only
/// after that are the channels copied into GameContext and the callback run. The tests vary the
/// scripted answer, the platform and the callback, and check that start-up goes on in each case.
/// Script values, channel and platform have to be set before InitSDK is called.
/// </summary>
public class SdkInitTests : SdkTestBase
{
    [Fact]
    public void Initialisation_is_answered_on_the_next_frame_and_sets_the_channels()
    {
        var ctx = GameContext.GetInstance();
        // The page is put into the context before InitSDK because the start-up message is written
        // to it during that call.
        ctx.loadingPage = new LoadingPage(ctx);
        int fired = 0;
        GameSdkManager.InitSDK(() => fired++);

        Assert.Equal(0, fired);
        // These are the values the context holds until the answer arrives. Code that reads the
        // channels right after InitSDK returns sees them and not the final ones.
        Assert.Equal(("888", "99"), (ctx.channelId, ctx.subChannelId));
        Assert.Equal(["showLog", "init"], Device.Calls);
        Assert.Equal(T.TI18N("IDS_SHELL_INIT_SDK"), ctx.loadingPage.message);

        Host.Step();
        Assert.Equal(1, fired);
        Assert.Equal(("109", "1", "0"), (ctx.channelId, ctx.subChannelId, ctx.devChannelId));
        Assert.Contains("OnSDKInitSuccess res : True msg : ", Logs.Entries.Select(e => e.Message));

        var platform = VaroSDK.instance.SceneObject;
        Assert.Equal(("Platform", true, "SurviveSceneLoads"), (platform.Name, platform.Hidden, platform.Scene!.Name));
    }

    /// <summary>
    /// The answer's text replaces the sub-channel only if the channel is 109 and the text is a
    /// number above 1. Text that is empty or not a number falls back to 1, and channel 200 ignores
    /// even a valid 7.
    /// </summary>
    [Theory]
    [InlineData("109", "7", "7")]
    [InlineData("109", "1", "1")]
    [InlineData("109", "abc", "1")]
    [InlineData("109", "", "1")]
    [InlineData("200", "7", "1")]
    public void Channel_109_takes_a_sub_channel_above_1_from_the_answer(string channel, string answer, string expectedSub)
    {
        CSVersion.ChannelId = channel;
        DesktopSdkSide.Script.InitMessage = answer;
        InitAndAnswer();
        var ctx = GameContext.GetInstance();
        Assert.Equal((channel, expectedSub), (ctx.channelId, ctx.subChannelId));
    }

    [Fact]
    public void A_failed_initialisation_still_continues_start_up()
    {
        DesktopSdkSide.Script.InitCode = 0;
        var fired = InitAndAnswer();
        // InitAndAnswer returns a function and not a number, so the count is read at the time of
        // the call and includes later runs.
        Assert.Equal(1, fired());
        Assert.Contains("OnSDKInitSuccess res : False msg : ", Logs.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_repeated_initialisation_answer_does_not_run_the_start_up_callback_again()
    {
        var fired = InitAndAnswer();
        GameContext.GetInstance().subChannelId = "changed later";
        // Answers are repeated in two ways: as a message sent straight to the object, and as a
        // second init call on the device. The 9 would be accepted as a sub-channel of 109, so the
        // unchanged context value shows that the late answer was ignored.
        Runtime.Current!.SendMessage("Platform", "OnMsg", """{"Id":1000,"Code":1,"Msg":"9"}""");
        Device.Call("init");
        Host.StepFrames(2);

        Assert.Equal(1, fired());
        Assert.Equal("changed later", GameContext.GetInstance().subChannelId);
    }

    [Fact]
    public void Without_an_sdk_on_the_platform_start_up_continues_on_the_next_frame()
    {
        // The base class has selected Android, so the platform must be changed before InitSDK. The
        // bridge then has no Java object to call, yet the callback still waits for the next frame
        // and the channel is still set.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        int fired = 0;
        GameSdkManager.InitSDK(() => fired++);
        Assert.Null(((AndroidVaro)VaroSDK.Implementation!).JavaObject);
        Assert.Equal(0, fired);

        Host.Step();
        Assert.Equal(1, fired);
        Assert.Equal("109", GameContext.GetInstance().channelId);
        // Requests are no-ops and the support query has no answer.
        GameSdkManager.SdkLogin();
        Assert.Null(GameSdkManager.SdkExtendedSupport(VaroProtoCode.ad_play, "{}"));
    }

    [Fact]
    public void The_start_up_callback_may_throw_without_stopping_the_sdk_start()
    {
        GameSdkManager.InitSDK(() => throw new InvalidOperationException("chain broke"));
        Host.Step();
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("chain broke"));
        // The crash handler is on although the callback threw, so an error in the start-up chain
        // is logged without leaving the SDK half started.
        Assert.True(CrashReporter.IsHandlerEnabled);
    }
}
