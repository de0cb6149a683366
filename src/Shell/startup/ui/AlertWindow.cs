// The start-up dialog: tips text, a hint line (the "yellow" text), confirm and cancel. It owns no
// scene content: it binds the authored "UpdateAlertWindow" object and changes only texts and
// visibility. Requests made before it is bound are remembered (visibility and tips text).
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Logic;
using Shell.Foundation.Http;

namespace Shell.Startup.Ui;

/// <summary>Drives the alert dialog of start-up; its button handlers are one-shot.</summary>
public sealed class AlertWindow : IRetryPrompt
{
    /// <summary>Runs when confirm is pressed; cleared by every press.</summary>
    public Action? OnSumbitClickEvent;
    /// <summary>Runs when cancel is pressed; cleared by every press. Without one, cancel ends the application.</summary>
    public Action? OnCancelClickEvent;

    private bool initialized;
    private bool actived;
    private string tipsMsg = "";
    private SceneObject? dialogObject;
    private TextLabel? mSureText, mCancelText, mTipsText, mYellowText;
    private readonly string defaultYellowTxt;

    public AlertWindow(GameContext ctx)
    {
        defaultYellowTxt = T.TI18N("IDS_SHELL_DEFAULT_SUGGEST");
    }

    public bool IsBound => initialized;

    /// <summary>Whether the dialog is showing (or asked to show, before it is bound).</summary>
    public bool IsShowing => Alive ? dialogObject!.ActiveSelf : !initialized && actived;

    /// <summary>Whether the dialog can still be shown: not bound yet (it shows once bound), or bound and not released.</summary>
    public bool CanShow => !initialized || Alive;

    private bool Alive => initialized && dialogObject is { IsDestroyed: false };

    public TextLabel? SureText => mSureText ??= Label("SubmitButton/Text");
    public TextLabel? CancelText => mCancelText ??= Label("CancelButton/Text");
    public TextLabel? TipsText => mTipsText ??= Label("TipsTxt");
    public TextLabel? YellowText => mYellowText ??= Label("Text");

    private TextLabel? Label(string path) => Alive ? dialogObject!.FindChild(path)?.GetComponent<TextLabel>() : null;

    /// <summary>Binds the dialog authored under the context's base canvas.</summary>
    public void Deal(GameContext ctx)
    {
        var go = ctx.baseCanvas?.FindChild("UpdateAlertWindow");
        if (go == null)
        {
            EngineLog.Error("the alert dialog \"UpdateAlertWindow\" is missing under the base canvas");
            return;
        }
        OnLoad(go);
    }

    /// <summary>Binds the dialog object and applies what was asked before.</summary>
    public void OnLoad(SceneObject go)
    {
        initialized = true;
        dialogObject = go;
        go.FindChild("CancelButton")?.GetComponent<Button>()?.OnClick.AddListener(OnCancelButClick);
        go.FindChild("SubmitButton")?.GetComponent<Button>()?.OnClick.AddListener(OnSubmitButClick);
        SetSureBtnTitle(T.TI18N("IDS_COMMON_CONFIRM"));
        SetCancelBtnTitle(T.TI18N("IDS_COMMON_CANCEL"));
        SetYellow(defaultYellowTxt);
        SetTips(tipsMsg);
        go.SetActive(actived);
    }

    public void SetSureBtnTitle(string title) { if (Usable()) SetText(SureText, title); }
    public void SetCancelBtnTitle(string title) { if (Usable()) SetText(CancelText, title); }

    public void SetTipsTxt(string content)
    {
        if (!initialized) { tipsMsg = content ?? ""; return; }
        if (Usable()) SetTips(content);
    }

    public void SetYellowTxt(string content) { if (Usable()) SetYellow(content); }
    public void SetDefaultYellowTxt() { if (Usable()) SetYellow(defaultYellowTxt); }

    /// <summary>Shows the dialog (or remembers to, before it is bound).</summary>
    public void Show()
    {
        if (!initialized) { actived = true; return; }
        if (Usable()) dialogObject!.SetActive(true);
    }

    /// <summary>Sets the confirm handler and shows the dialog.</summary>
    public void Show(Action onSumbit)
    {
        OnSumbitClickEvent = onSumbit;
        Show();
    }

    /// <summary>The retry prompt of a request: the hint line, the tips and the confirm handler, then shown.</summary>
    void IRetryPrompt.Ask(string tips, string hint, Action confirm)
    {
        OnSumbitClickEvent = confirm;
        SetYellowTxt(hint);
        SetTipsTxt(tips);
        Show(confirm);
    }

    /// <summary>Hides the dialog (or remembers to, before it is bound).</summary>
    public void Hide()
    {
        if (!initialized) { actived = false; return; }
        if (Alive) dialogObject!.SetActive(false);
    }

    /// <summary>Confirm: takes its handler, clears both, hides, then runs the handler (which may show the dialog again).</summary>
    public void OnSubmitButClick()
    {
        var handler = OnSumbitClickEvent;
        ClearHandlersAndHide();
        Run(handler);
    }

    /// <summary>Cancel: as confirm with its own handler; without one it ends the application.</summary>
    public void OnCancelButClick()
    {
        var handler = OnCancelClickEvent;
        ClearHandlersAndHide();
        if (handler != null) Run(handler);
        else Utils.RestartApplication();
    }

    private void ClearHandlersAndHide()
    {
        OnSumbitClickEvent = null;
        OnCancelClickEvent = null;
        if (Alive) dialogObject!.SetActive(false);
    }

    private static void Run(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Clears the confirm handler and destroys the dialog object; later calls only warn.</summary>
    public void Release()
    {
        OnSumbitClickEvent = null;
        if (Alive) SceneObject.DestroyImmediate(dialogObject);
        mSureText = mCancelText = mTipsText = mYellowText = null;
    }

    // Bound and not released; a call after Release is a harmless no-op that says so.
    private bool Usable()
    {
        if (Alive) return true;
        if (initialized) EngineLog.Warning("alert window: the dialog was released; the call is ignored");
        return false;
    }

    private void SetTips(string text) => SetText(TipsText, text);
    private void SetYellow(string text) => SetText(YellowText, text);

    private static void SetText(TextLabel? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }
}
