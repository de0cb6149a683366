// Gives each platform test a throw-away persistent data folder and fresh process-wide facts, and puts
// everything back afterwards so no test sees another's settings.
using Engine.Platform;

namespace Engine.Tests.Platform;

public abstract class PlatformTestState : IDisposable
{
    protected readonly string DataFolder = Directory.CreateTempSubdirectory("engine-platform-").FullName;

    protected PlatformTestState()
    {
        ResetAll();
        Folders.PersistentData = DataFolder;
    }

    public virtual void Dispose()
    {
        ResetAll();
        Directory.Delete(DataFolder, recursive: true);
    }

    private static void ResetAll() => Engine.Hosting.EngineState.ResetAll();
}
