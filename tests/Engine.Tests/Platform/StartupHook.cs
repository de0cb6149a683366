// Entry of the save-loop child process (see SaveLoopChild): the runtime calls this before the entry
// point when the assembly is named as a startup hook. In any other process it does nothing.
#pragma warning disable CA1050 // the runtime looks the hook type up without a namespace
internal static class StartupHook
{
    public static void Initialize()
    {
        var folder = Environment.GetEnvironmentVariable(Engine.Tests.Platform.SaveLoopChild.FolderVariable);
        if (!string.IsNullOrEmpty(folder)) Engine.Tests.Platform.SaveLoopChild.Run(folder);
    }
}
