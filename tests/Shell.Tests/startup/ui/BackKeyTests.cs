// Esc and the window's close button as the player meets them in the mini-game: Esc closes the popup
// on top first, then leaves the mini-game as its back arrow does (only once the arrow shows), then
// asks whether to quit; Esc on that question closes it and keeps the game; closing the window asks
// too, and its confirm button ends the application. Nothing of it ends the game without a question.
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.World;
using MergeTwo.Runtime.Scripts;
using Shell.Startup;
using Shell.Startup.Ui;
using Shell.Tests.MiniGame;

namespace Shell.Tests.Startup;

public sealed class BackKeyTests : MiniGameSession
{
    private readonly List<int> exits = new();
    private readonly BackKey back;

    public BackKeyTests()
    {
        Application.Facts.ExitAction = code => exits.Add(code);
        back = BackKey.Install();
    }

    private sealed class EscapeOnce : IKeySource
    {
        public bool Pending;
        public bool WasPressed(Key key)
        {
            if (key != Key.Escape || !Pending) return false;
            Pending = false;
            return true;
        }
    }

    private bool Showing(string popup) => SceneObject.Find("Canvas")?.FindChild(popup + "/Popup") is { ActiveInHierarchy: true };

    // The question is drawn: its text reaches the frame's draw list, over everything else.
    private bool QuestionDrawn()
    {
        Host.Step();
        var items = Host.DrawList.Items;
        var tips = back.Dialog.Window.TipsText!;
        int tipsAt = items.FindIndex(i => i.Owner == tips);
        int lastOther = items.FindLastIndex(i => i.Owner is { } o && o.SceneObject.Root.Name != "ShellDialog");
        return back.Dialog.IsShowing && tips.Text == T.TI18N("IDS_SHELL_CONFIRM_QUIT") && tips.Text.Length > 0 && tipsAt > lastOther;
    }

    [Fact]
    public void Esc_closes_the_top_popup_then_leaves_the_mini_game_then_asks_before_quitting()
    {
        StartFrom(Fresh());
        Open(board: false, backButtonDelay: 1);
        var keys = new EscapeOnce();
        Keyboard.Source = keys;

        // Before the back arrow shows, Esc does not leave the mini-game.
        Assert.Equal(BackStep.Nothing, back.Back());
        Assert.True(MergeTwoGameCtrl.IsOpen);
        Host.RunUntil(() => SceneObject.Find("Canvas")?.FindChild("BackToWorld") is { ActiveSelf: true }, 120);

        TapWidget("AreaButton");
        Assert.True(Showing("PurchasePiecesPopup"));
        keys.Pending = true;
        Host.Step();
        Assert.False(Showing("PurchasePiecesPopup"));
        Assert.True(MergeTwoGameCtrl.IsOpen);

        Assert.Equal(BackStep.LeftMiniGame, back.Back());
        Assert.True(Host.RunUntil(() => Outcomes.Count > 0, 10));
        Assert.Equal(["success"], Outcomes);

        Assert.Equal(BackStep.AskedToQuit, back.Back());
        Assert.True(QuestionDrawn());
        // Esc on the question is its cancel: the game goes on.
        Assert.Equal(BackStep.ClosedPopup, back.Back());
        Host.Step();
        Assert.False(back.Dialog.IsShowing);
        Assert.Empty(exits);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void Closing_the_window_asks_first_and_confirm_ends_the_application()
    {
        StartFrom(Fresh());
        Open(board: true, backButtonDelay: 1);

        Assert.False(Application.WantsToQuit!());
        Assert.True(QuestionDrawn());
        Assert.Empty(exits);
        // A second close while the question shows is the answer.
        Assert.True(Application.WantsToQuit!());

        back.Dialog.Window.OnSubmitButClick();
        Assert.Equal([0], exits);
    }
}

/// <summary>The development alert comes up on the shell's own dialog, so it outlives the loading page; an unknown key says so.</summary>
public sealed class ShowAlertTests : StartupTestBase
{
    [Theory]
    [InlineData("IDS_SHELL_INIT_FAILURE", "初始化失败，请重新启动游戏")]
    [InlineData("IDS_NOPE", "未知的文字键：IDS_NOPE")]
    public void The_alert_shows_the_keys_text_or_says_the_key_is_unknown(string key, string shown)
    {
        var dialog = new ShellDialog();
        Program.RaiseAlert(Host.Runtime, dialog, key);
        Host.StepFrames(2);
        Assert.True(dialog.IsShowing);
        Assert.Equal(shown, dialog.Window.TipsText!.Text);
        Assert.Equal(T.TI18N("IDS_COMMON_RETRY"), dialog.Window.SureText!.Text);
    }
}

/// <summary>The settings popup, opened from the mini-game's gear: each change applies at once, is kept, and Esc closes it.</summary>
public sealed class SettingsPopupTests : MiniGameSession
{
    [Fact]
    public void The_gear_opens_the_settings_whose_changes_apply_at_once_and_are_kept_on_closing()
    {
        var back = BackKey.Install();
        StartFrom(Fresh());
        Open(board: true);
        TapWidget("Settings");
        var settings = back.Settings;
        Assert.True(settings.IsShowing);
        Assert.Equal(Shell.Platform.PlayerSettings.DefaultMusicVolume, Runtime.Audio.MusicVolume, 3);

        // A tap at the left quarter of the music slider sets the music to a quarter, at once.
        var bar = UiTree.ScreenRectOf(settings.MusicSlider!.SceneObject);
        Pointer.Tap(new System.Numerics.Vector2(bar.X + bar.Width / 4, bar.Center.Y));
        Assert.Equal(0.25f, Runtime.Audio.MusicVolume, 2);
        var sound = UiTree.ScreenRectOf(settings.SoundSlider!.SceneObject);
        Pointer.Tap(new System.Numerics.Vector2(sound.X + 1, sound.Center.Y));
        Assert.True(Runtime.Audio.EffectsVolume < 0.05f);

        Pointer.Tap(UiTree.ScreenRectOf(settings.FullScreenButton!.SceneObject).Center);
        Assert.True(Screen.FullScreen);
        Pointer.Tap(UiTree.ScreenRectOf(settings.LanguageButton!.SceneObject).Center);
        Assert.Equal(LanguageChoice.Traditional, LanguageChoice.Current);
        Assert.Equal("繁體中文", settings.LanguageButton.SceneObject.FindChild("Text")!.GetComponent<TextLabel>()!.Text);

        // Esc closes it, and the choices are on disk for the next start.
        Assert.Equal(BackStep.ClosedPopup, back.Back());
        Assert.False(settings.IsShowing);
        StoredSettings.Reset();
        Assert.Equal(0.25f, Shell.Platform.PlayerSettings.MusicVolume, 2);
        Assert.True(Shell.Platform.PlayerSettings.FullScreen);
        Assert.Equal(LanguageChoice.Traditional, LanguageChoice.Stored);
    }
}
