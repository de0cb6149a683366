// Every process-wide static of the engine layer back at the value a fresh process starts with, in one
// call: application facts, folders, stored settings, device facts, the screen and input overrides,
// the web defaults and the log's sinks and file. Production keeps one of each per process; tests and
// benchmarks that start the engine again in the same process call this between runs. State that
// belongs to a runtime (scenes, pointer samples, event systems) goes with the runtime and is not here.
using Engine.Net;
using Engine.Platform;
using Engine.World;

namespace Engine.Hosting;

/// <summary>Resets the engine's process-wide state.</summary>
public static class EngineState
{
    // The web defaults of a fresh process.
    private const int DefaultTimeoutSeconds = 60;
    private const int DefaultConnectionsPerServer = 512;

    /// <summary>Puts every process-wide static of the engine back at its fresh-process value.</summary>
    public static void ResetAll()
    {
        Application.Reset();
        Folders.Reset();
        StoredSettings.Reset();
        DeviceInfo.Reset();
        Screen.Reset();
        Input.Source = NoInputSource.Instance;
        Keyboard.Reset();
        WebRequest.DefaultTimeoutSeconds = DefaultTimeoutSeconds;
        WebRequest.MaxConnectionsPerServer = DefaultConnectionsPerServer;
        WebRequest.ResetUserAgent();
        WebRequest.Offline = false;
        EngineLog.Reset();
        Rendering.Materials.Shader.ResetAll();
        Rendering.Commands.CommandBufferPool.ResetAll();
        Rendering.Pipeline.GraphicsCapabilities.Current = Rendering.Pipeline.GraphicsCapabilities.Assumed;
        Rendering.Pipeline.RenderScaleSettings.Reset();
        Rendering.Pipeline.Graphics.Reset();
    }
}
