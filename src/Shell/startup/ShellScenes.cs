// The scenes the shell registers. The first scene holds the main camera; later start-up code
// fills it with the entry behaviour and the user-interface roots.
using Engine.Core;
using Engine.World;

namespace Shell;

/// <summary>Registers the shell's scenes with the scene manager.</summary>
public static class ShellScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Program.FirstScene, BuildStart);
        Engine.UI.Gallery.UiGallery.Register(scenes);
    }

    private static void BuildStart(Scene scene)
    {
        var main = new SceneObject("MainCamera") { Tag = "MainCamera" };
        var camera = main.AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        camera.Depth = 1;
    }
}
