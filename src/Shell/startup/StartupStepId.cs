namespace Shell.Startup;

/// <summary>The start-up steps, in the order the chain runs them (see <see cref="StartupChain"/>).</summary>
public enum StartupStepId
{
    Activate,
    InitContext,
    InitLocalization,
    InitLoadingPage,
    LoadSetting,
    InitSdk,
    CheckRemoteApk,
    OnCompleted,
    InitResourcePackages,
    UpdateResourceVersion,
    UpdateResourcePackages,
    DownloadStartResources,
    LoadDll,
    InitLuaState,
    LoadSubModule,
    DealSetupLuaFiles,
    PreloadLua,
    InitSomething,
    GotoGame,
}
