// Esc, and the window's close button, as a player expects them: Esc closes the popup on top (by
// its own close button, so it closes exactly as a tap would), or else leaves the mini-game the way
// its back arrow does (once the arrow is shown), or else asks whether to quit; closing the window
// asks too. The shell's own dialog lies over everything, the settings popup over every scene; other popups are the widgets marked for
// the frosted popup look (PopupBackdrop), and the top one is the last drawn.
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.World;
using MergeTwo.Runtime.Scripts;
using Shell.Rendering;

namespace Shell.Startup.Ui;

/// <summary>What a press of the back key did.</summary>
public enum BackStep { Nothing, ClosedPopup, LeftMiniGame, AskedToQuit }

/// <summary>Turns Esc and the window's close button into going back.</summary>
public sealed class BackKey : Behaviour
{
    /// <summary>The buttons that close a popup, by the names the popups give them.</summary>
    public static readonly IReadOnlyList<string> CloseButtonNames = ["Close", "CancelButton", "Collect"];

    private readonly List<Canvas> canvases = new();

    /// <summary>The dialog that asks whether to quit.</summary>
    public ShellDialog Dialog { get; } = new();

    /// <summary>The player's settings popup.</summary>
    public SettingsPopup Settings { get; } = new();

    /// <summary>The back key of the running game, or null.</summary>
    public static BackKey? Current => Engine.Core.Runtime.Current?.Behaviours.OfType<BackKey>().FirstOrDefault(b => !b.IsDestroyed);

    /// <summary>Puts the back key on an object of its own that lives across scene loads, and lets closing the window ask first.</summary>
    public static BackKey Install()
    {
        var host = new SceneObject("BackKey");
        host.SurviveSceneLoads();
        var key = host.AddComponent<BackKey>();
        Application.WantsToQuit = key.OnWindowClose;
        return key;
    }

    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.Escape)) Back();
        Settings.Update();
    }

    /// <summary>Goes back one step: the top popup, the mini-game, then the question whether to quit.</summary>
    public BackStep Back()
    {
        // The shell's dialog lies over everything: Esc is its cancel.
        if (Dialog.IsShowing)
        {
            Dialog.Window.OnCancelButClick();
            return BackStep.ClosedPopup;
        }
        if (Settings.IsShowing)
        {
            Settings.Hide();
            return BackStep.ClosedPopup;
        }
        if (TopPopup() is { } popup)
        {
            // A popup without a close button (a sequence that must finish) keeps Esc from reaching what lies below it.
            if (CloseButtonOf(popup) is not { } close) return BackStep.Nothing;
            close.Click();
            return BackStep.ClosedPopup;
        }
        if (MergeTwoGameCtrl.IsOpen)
        {
            if (!MiniGameBackShown()) return BackStep.Nothing;
            MergeTwoGameCtrl.ExitMiniGame();
            return BackStep.LeftMiniGame;
        }
        Dialog.AskToQuit();
        return BackStep.AskedToQuit;
    }

    // The window's close button: ask first; a second close while the question shows quits.
    private bool OnWindowClose()
    {
        if (Dialog.IsShowing) return true;
        Dialog.AskToQuit();
        return false;
    }

    /// <summary>The popup drawn last, or null when none shows.</summary>
    public SceneObject? TopPopup()
    {
        UiTree.CanvasesInDrawOrder(SceneObject.Runtime, canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var popups = canvases[i].SceneObject.GetComponentsInChildren<PopupBackdrop>();
            if (popups.Count > 0) return popups[^1].SceneObject;
        }
        return null;
    }

    private static Button? CloseButtonOf(SceneObject popup)
    {
        foreach (var button in popup.GetComponentsInChildren<Button>())
            if (button.Interactable && CloseButtonNames.Contains(button.SceneObject.Name)) return button;
        return null;
    }

    // The mini-game's back arrow appears a while after the opening; Esc follows it.
    private static bool MiniGameBackShown() =>
        SceneObject.Find("Canvas")?.FindChild("BackToWorld") is { ActiveInHierarchy: true };
}
