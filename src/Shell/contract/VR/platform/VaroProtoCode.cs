// Message ids of the SDK's answers and codes of its extended functions (2001 and up are chosen by the game).
namespace VR;

/// <summary>Message and function codes of the SDK.</summary>
public static class VaroProtoCode
{
    /// <summary>
    /// A missing "Code" reads as 0, so the init callback gets false; 1 gives true.
    /// </summary>
    public const int initCode = 1000;
    /// <summary>
    /// SdkMessage.ForLog compares against this id to strip "Msg", so changing the value would let
    /// the token into the log.
    /// </summary>
    public const int loginCode = 1001;
    public const int logoutCode = 1002;
    public const int switchAccountCode = 1003;
    public const int authResultCode = 1004;
    /// <summary>
    /// The pay callback receives "Code" as the raw number, not a success flag.
    /// </summary>
    public const int payCode = 1005;
    /// <summary>
    /// The function's own code travels in "Code": Id 1006, Code 2005, Result "True" calls the
    /// callback with (2005, true, Data).
    /// </summary>
    public const int extendedFunctionInterfaceCode = 1006;
    public const int advertise = 1007;
    public const int customerCode = 1011;
    /// <summary>
    /// Answers through the same callback as 1006, but passes the message id as the code, so it must
    /// differ from the function codes.
    /// </summary>
    public const int ad_cache = 1040;
    public const int ad_play = 1042;
    public const int msgCheckCode = 2001;
    public const int miniDownloadCode = 2002;
    public const int getSubscriptionCode = 2003;
    public const int subscribeCode = 2004;
    public const int shareCode = 2005;
    public const int clientH5Code = 2007;
    public const int gdtReport = 2008;
    public const int onLogout = 2009;
    public const int onRealName = 2010;
    public const int appEvalute = 2011;
    public const int delAccount = 2012;
    public const int userCenter = 3001;
    public const int navigateToMiniProgram = 3002;
    public const int createDesktopIcon = 3003;
    public const int queryDesktopIcon = 3004;
    public const int setMiniAppShareMsg = 3005;
    public const int setMiniAppShareTimeline = 3006;
    public const int queryLaunchOptions = 3013;
}
