// Step 9 forks into the SDK initialisation, then the version check, with the language package
// loading beside them; the version check's end event continues with step 10.
using Game.Logic;

namespace Shell.Startup;

public sealed partial class GameContext
{
    public LanguageProcessor? languageProcessor;

    /// <summary>Step 9: SDK initialisation, then the version check, with the language package beside them.</summary>
    public void InitSDK()
    {
        var sdk = new InitSdkProcessor();
        var check = new CheckRemotApkProcessor();
        languageProcessor = new LanguageProcessor(this, true, 6);
        sdk.AddEndEvent(() => LogExcuTime("初始化SDK"));
        sdk.AddEndEvent(check.Deal);
        check.AddEndEvent(OnCompleted);
        sdk.Deal();
        languageProcessor.Deal();
    }
}
