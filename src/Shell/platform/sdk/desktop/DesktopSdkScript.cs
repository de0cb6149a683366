// What the desktop SDK stand-in answers: initialisation result, the login account, payment and
// extended-function results. The defaults answer like a healthy device; tests and demos script the rest.
using VR;

namespace Shell.Platform.Sdk.Desktop;

/// <summary>Scripted answers of the desktop SDK stand-in.</summary>
public sealed class DesktopSdkScript
{
    /// <summary>"Code" of the initialisation answer (1 is success).</summary>
    public int InitCode { get; set; } = VaroRtnCode.initSucc;

    /// <summary>"Msg" of the initialisation answer.</summary>
    public string InitMessage { get; set; } = "";

    /// <summary>Whether a login shows the login panel; when false the account logs in at once.</summary>
    public bool ShowLoginPanel { get; set; } = true;

    /// <summary>The account name the login reports.</summary>
    public string AccountName { get; set; } = "desktop_player";

    /// <summary>Payment answers, used in order; once empty a payment succeeds with its product id as message.</summary>
    public Queue<(int Code, string Message)> PayAnswers { get; } = new();

    /// <summary>Answers per extended-function code, used in order; once empty, advertising succeeds and other codes fail.</summary>
    public Dictionary<int, Queue<(bool Result, string Data)>> FunctionAnswers { get; } = new();

    /// <summary>Extended functions the stand-in reports as supported.</summary>
    public HashSet<int> SupportedFunctions { get; } = [VaroProtoCode.ad_cache, VaroProtoCode.ad_play];

    /// <summary>Queues one answer for an extended function.</summary>
    public DesktopSdkScript AnswerFunction(int code, bool result, string data)
    {
        if (!FunctionAnswers.TryGetValue(code, out var queue)) FunctionAnswers[code] = queue = new();
        queue.Enqueue((result, data));
        return this;
    }
}
