// The alert dialog as the requests and the version check use it: a confirm action, a tips text, a
// hint line, show and hide. The start-up dialog answers to these calls; tests put their own in.
namespace Shell.Startup;

/// <summary>The retry and failure dialog of the start-up requests.</summary>
public interface IAlertDialog
{
    /// <summary>What the confirm button runs; cleared after each press.</summary>
    Action? OnSumbitClickEvent { get; set; }

    /// <summary>Sets the tips text.</summary>
    void SetTipsTxt(string content);

    /// <summary>Sets the hint line under the tips text.</summary>
    void SetYellowTxt(string content);

    /// <summary>Shows the dialog.</summary>
    void Show();

    /// <summary>Sets the confirm action, then shows the dialog.</summary>
    void Show(Action onSumbit);

    /// <summary>Hides the dialog.</summary>
    void Hide();
}
