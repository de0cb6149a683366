// The simplest renderer: each camera in depth order clears the screen with its background
// colour. Used until a scene renderer draws sprites and widgets too.
using Engine.Core;
using Engine.World;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Clears the target with the background colour of each solid-colour camera, in depth order.</summary>
public sealed class CameraClearRenderer : IFrameRenderer
{
    public void RenderFrame(Runtime runtime)
    {
        foreach (var camera in Camera.AllInDrawOrder(runtime))
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
                Raylib.ClearBackground(RaylibColor.ToRaylib(camera.ClearColor));
    }
}
