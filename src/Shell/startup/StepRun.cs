// One run of one start-up step: the only way a step ends. Done goes on with the next step (once: a
// late or second call is ignored); a failure goes to the banner or to a dialog, whose retry runs the
// step again as a fresh run. A dialog's other answer (play the installed release) may still finish
// the run it came from.
using Shell.Startup.Ui;

namespace Shell.Startup;

/// <summary>How a start-up step says it is done, or that it failed.</summary>
public sealed class StepRun
{
    private readonly StartupChain chain;
    private readonly int index;
    private bool done;

    internal StepRun(StartupChain chain, int index)
    {
        this.chain = chain;
        this.index = index;
    }

    /// <summary>The step is done: its timing line, then the next step.</summary>
    public void Done()
    {
        if (done) return;
        done = true;
        chain.Done(index);
    }

    /// <summary>Start-up cannot go on: the message stands on the banner and in the log.</summary>
    public void Fail(string message) => Fail(StepFailure.Banner(message));

    /// <summary>The step failed: the banner, or the failure's dialog.</summary>
    public void Fail(StepFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var ctx = chain.Context;
        if (failure.DialogText == null)
        {
            ctx.StopStartup(failure.Message, failure.Kind, failure.CanRetry ? () => chain.Again(index) : null);
            return;
        }
        if (failure.AskAgainAfter is { } delay)
        {
            ctx.ShowAskAgainAlert(failure.DialogText, delay, () => chain.Again(index));
            return;
        }
        Action? retry = failure.CanRetry ? () => chain.Again(index) : null;
        if (failure.OrElse is { } orElse) ctx.ShowRefusalAlert(failure.DialogText, retry!, orElse);
        else ctx.ShowErrorAlert(failure.DialogText, retry, failure.Hint);
    }
}

/// <summary>
/// What a failed start-up step shows: <see cref="Message"/> on the banner when there is no dialog text (below the player's
/// text for <see cref="Kind"/>, with a retry of the step when <see cref="CanRetry"/>, else quit), else a dialog
/// with <see cref="DialogText"/> and the hint line <see cref="Hint"/> (the usual hint when null) whose confirm button
/// retries the step (or ends the application when it cannot be retried) and whose cancel button ends the application,
/// or answers <see cref="OrElse"/> when given (or, with <see cref="AskAgainAfter"/>, whose buttons both run the step again).
/// </summary>
public sealed record StepFailure(string Message, string? DialogText = null, string? Hint = null, bool CanRetry = true, Action? OrElse = null)
{
    /// <summary>What sort of fault a banner tells the player of.</summary>
    public StartupFaultKind Kind { get; init; } = StartupFaultKind.Game;

    /// <summary>A failure shown on the banner; only a step that can succeed on a second go offers a retry.</summary>
    public static StepFailure Banner(string message, StartupFaultKind kind = StartupFaultKind.Game, bool canRetry = false) =>
        new(message, CanRetry: canRetry) { Kind = kind };

    /// <summary>A dialog; its confirm button retries the step when <paramref name="canRetry"/>, else it ends the application.</summary>
    public static StepFailure Dialog(string text, string? hint, bool canRetry = true) => new(text, text, hint, canRetry);

    /// <summary>When set, the dialog has no way out: either button runs the step again after this delay.</summary>
    public TimeSpan? AskAgainAfter { get; init; }

    /// <summary>A dialog that waits for what the step needs (a network): either button asks again after <paramref name="delay"/>.</summary>
    public static StepFailure AskAgain(string text, TimeSpan delay) => new(text, text, "") { AskAgainAfter = delay };

    /// <summary>A dialog whose cancel button, when <paramref name="orElse"/> is given, goes on another way instead of ending the application.</summary>
    public static StepFailure Refusal(string text, string? hint, Action? orElse) => new(text, text, hint, true, orElse);
}
