// An alert dialog for the request tests that behaves like the start-up dialog (one-shot confirm
// action, cancel without an action quits the application) and records what it was asked to show.
using Shell.Startup;

namespace Shell.Tests.Http;

public sealed class RecordingAlert : IAlertDialog
{
    public Action? OnSumbitClickEvent { get; set; }
    public Action? OnCancelClickEvent { get; set; }
    public bool Visible { get; private set; }
    public string Tips { get; private set; } = "";
    public string Yellow { get; private set; } = "";
    public int Shows { get; private set; }

    public void SetTipsTxt(string content) => Tips = content;
    public void SetYellowTxt(string content) => Yellow = content;

    public void Show()
    {
        Visible = true;
        Shows++;
    }

    public void Show(Action onSumbit)
    {
        OnSumbitClickEvent = onSumbit;
        Show();
    }

    public void Hide() => Visible = false;

    /// <summary>The confirm button: runs the action, then clears it and hides the dialog.</summary>
    public void Confirm()
    {
        Assert.True(Visible, "confirm pressed on a hidden dialog");
        OnSumbitClickEvent?.Invoke();
        OnSumbitClickEvent = null;
        Visible = false;
    }

    /// <summary>The cancel button: without a cancel action it hides the dialog and quits.</summary>
    public void Cancel()
    {
        Assert.True(Visible, "cancel pressed on a hidden dialog");
        var action = OnCancelClickEvent;
        OnCancelClickEvent = null;
        Visible = false;
        if (action != null) action();
        else Engine.Platform.Application.Quit();
    }
}
