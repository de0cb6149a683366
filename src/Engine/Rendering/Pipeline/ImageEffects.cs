// The older per-camera post-processing style: behaviours on a camera's object receive the
// rendered image as a source texture and write a destination (the frame's draw list records which
// behaviours a camera has). The renderer runs them after
// transparents, ping-ponging between two temporaries, and copies the last result back onto the
// camera target. An effect that writes nothing to its destination (one that may not run) leaves
// the image as it was: its source goes on to the next effect. Inside the callback, Graphics
// records into the running device.
using Engine.Core;
using Engine.Platform;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Rect = Engine.Core.Rect;

namespace Engine.Rendering.Pipeline;

/// <summary>A behaviour that post-processes its camera's image.</summary>
public abstract class ImageEffectBehaviour : Behaviour
{
    /// <summary>Writes <paramref name="destination"/> from <paramref name="source"/> (same size) with <see cref="Graphics"/>.</summary>
    public abstract void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>Immediate drawing for image callbacks: each call runs at once on the device of the callback.</summary>
public static class Graphics
{
    private static RenderDevice? device;
    private static RenderTexture? destination;
    private static readonly CommandBuffer cmd = new("Image Effect");
    private static readonly int[] tempIds = new int[8];
    private static int tempsInUse;

    /// <summary>Whether a callback is running (drawing is possible).</summary>
    public static bool IsActive => device != null;

    internal static void Begin(RenderDevice d, RenderTexture dest)
    {
        device = d;
        destination = dest;
        WroteDestination = false;
        tempsInUse = 0;
    }

    internal static void End()
    {
        device = null;
        destination = null;
        cmd.Clear();
    }

    /// <summary>Whether the running callback has drawn into its destination yet.</summary>
    internal static bool WroteDestination { get; private set; }

    private static void Writes(RenderTexture target)
    {
        if (ReferenceEquals(target, destination)) WroteDestination = true;
    }

    private static RenderDevice Device => device ?? throw new InvalidOperationException("Graphics draws only inside an image callback");

    private static void Run()
    {
        Device.Execute(cmd);
        cmd.Clear();
    }

    /// <summary>A plain copy.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination)
    {
        cmd.Blit(source, destination);
        Run();
        Writes(destination);
    }

    /// <summary>Draws the source over the destination with a material pass (-1: every pass).</summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material material, int pass = -1)
    {
        cmd.Blit(source, destination, material, pass);
        Run();
        Writes(destination);
    }

    /// <summary>Draws a quad (pixels of <paramref name="destination"/>, top-left origin) with a material pass.</summary>
    public static void DrawQuad(RenderTexture destination, Rect rect, Material material, int pass)
    {
        cmd.SetRenderTarget(destination);
        cmd.DrawQuad(rect, material, pass);
        Run();
        Writes(destination);
    }

    /// <summary>A temporary render texture for the rest of the callback; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, GraphicsFormat format)
    {
        var d = Device;
        if (tempsInUse >= tempIds.Length) throw new InvalidOperationException($"an image callback may hold at most {tempIds.Length} temporaries");
        int slot = tempsInUse++;
        if (tempIds[slot] == 0) tempIds[slot] = ShaderProperty.ToId("_ImageEffectTemp" + slot);
        cmd.GetTemporaryRT(tempIds[slot], new RenderTextureDescriptor(width, height, format), FilterMode.Bilinear);
        Run();
        return d.Temporaries.Resolve(tempIds[slot])!;
    }

    /// <summary>Gives back a texture from <see cref="GetTemporary"/>.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        var d = Device;
        for (int i = 0; i < tempsInUse; i++)
        {
            if (!ReferenceEquals(d.Temporaries.Resolve(tempIds[i]), texture)) continue;
            cmd.ReleaseTemporaryRT(tempIds[i]);
            Run();
            return;
        }
    }

    /// <summary>Forgets any callback left open (fresh process).</summary>
    public static void Reset()
    {
        device = null;
        destination = null;
        WroteDestination = false;
        tempsInUse = 0;
        cmd.Clear();
    }
}

/// <summary>Runs the image callbacks of a camera with ping-pong textures.</summary>
internal sealed class ImageEffectRunner
{
    private static readonly int Ping = ShaderProperty.ToId("_ImageEffectPing");
    private static readonly int Pong = ShaderProperty.ToId("_ImageEffectPong");
    private readonly CommandBuffer cmd = new("Image Effects");

    public void Run(RenderDevice device, CameraData camera)
    {
        if (camera.Camera == null || camera.ImageEffectList == null || camera.ImageEffectCount == 0) return;

        var desc = camera.CameraTargetDescriptor with { DepthBufferBits = 0 };
        cmd.GetTemporaryRT(Ping, desc, FilterMode.Bilinear);
        cmd.GetTemporaryRT(Pong, desc, FilterMode.Bilinear);
        cmd.Blit(RenderTargetIdentifier.CameraTarget, Ping);
        device.Execute(cmd);
        cmd.Clear();
        var source = device.Temporaries.Resolve(Ping)!;
        var destination = device.Temporaries.Resolve(Pong)!;
        bool changed = false;
        for (int i = camera.FirstImageEffect; i < camera.FirstImageEffect + camera.ImageEffectCount; i++)
        {
            var effect = camera.ImageEffectList[i];
            bool wrote;
            Graphics.Begin(device, destination);
            try
            {
                effect.OnRenderImage(source, destination);
                wrote = Graphics.WroteDestination;
            }
            catch (Exception e)
            {
                EngineLog.Error($"image effect {effect.GetType().Name} on '{camera.Name}' failed: {e.Message}");
                // What it drew before failing is not a picture: the image goes on as it was.
                wrote = false;
            }
            finally { Graphics.End(); }
            // An effect that wrote nothing hands its source on, never the older picture in its destination.
            if (wrote) (source, destination) = (destination, source);
            changed |= wrote;
        }
        if (changed) cmd.Blit(source, RenderTargetIdentifier.CameraTarget);
        cmd.ReleaseTemporaryRT(Ping);
        cmd.ReleaseTemporaryRT(Pong);
        device.Execute(cmd);
        cmd.Clear();
    }
}
