// Every process-wide static of the engine layer back at the value a fresh process starts with, in one
// call: application facts, folders, stored settings, device facts, the screen and input overrides,
// the web defaults and the log's sinks and file. Production keeps one of each per process; tests and
// benchmarks that start the engine again in the same process call this between runs. State that
// belongs to a runtime (scenes, pointer samples, event systems) goes with the runtime and is not here.
using Engine.Net;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>Resets the engine's process-wide state.</summary>
public static class EngineState
{
    // The connection limit of a fresh process: set through the property, so the pools are made again.
    private const int DefaultConnectionsPerServer = 512;

    /// <summary>Puts every process-wide static of the engine back at its fresh-process value.</summary>
    public static void ResetAll()
    {
        WebRequest.MaxConnectionsPerServer = DefaultConnectionsPerServer;
        EngineLog.Reset();
        Rendering.Materials.Shader.ResetAll();
        Rendering.Commands.CommandBufferPool.ResetAll();
        Rendering.Pipeline.GraphicsCapabilities.Current = Rendering.Pipeline.GraphicsCapabilities.Assumed;
        Rendering.Pipeline.RenderScaleSettings.Reset();
        Rendering.Pipeline.Graphics.Reset();
        // Last: folders, stored settings, device facts, screen and input overrides, web defaults and the
        // log's switches live in the engine's services; the lines above released what they hold.
        EngineServices.StartFresh();
    }
}
