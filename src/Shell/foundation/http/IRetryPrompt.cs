// What a request with a retry text asks the player before its next attempt: the start-up's alert
// dialog answers (the run's services hand it out), so the HTTP layer needs no part of start-up's UI.
namespace Shell.Foundation.Http;

/// <summary>A dialog that asks the player to confirm a retry.</summary>
public interface IRetryPrompt
{
    /// <summary>Whether the prompt can still be shown: a released dialog has no button left to press.</summary>
    bool CanShow { get; }

    /// <summary>Shows <paramref name="tips"/> with the hint line <paramref name="hint"/>; <paramref name="confirm"/> runs when the player confirms.</summary>
    void Ask(string tips, string hint, Action confirm);
}
