// The scenes the shell registers. The first scene is a scene document built into the application
// (Resources/Scenes/Start.json): the main camera with the entry behaviour, the user-interface
// roots, the start page and the alert dialog. Its art comes from Resources/Art. The only other one
// the shell ships is the designers' board configuration scene; the galleries and showcases are
// development scenes, which the demo launcher adds (tools/DevScenes).
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Core;

namespace Shell.Startup;

/// <summary>Registers the shell's scenes and the component types its documents use.</summary>
public static class ShellScenes
{
    /// <summary>The scene the shell opens first.</summary>
    public const string FirstScene = "Start";

    public static void Register(SceneManager scenes)
    {
        ComponentRegistry.Register<GameEnter>("GameEnter");
        ComponentRegistry.Register<Shell.Rendering.PopupBackdrop>("PopupBackdrop");
        scenes.Register(FirstScene, BuildFromDocument);
        MergeTwo.BoardConfigScene.Register(scenes);
    }

    private static void BuildFromDocument(Scene scene)
    {
        var resources = PackagedResources.Shipped;
        var text = resources.LoadText("Scenes/" + scene.Name)
            ?? throw new FileNotFoundException($"the scene document Resources/Scenes/{scene.Name}.json is missing");
        var document = SceneDocument.Parse(scene.Name, text.Bytes, new PackagedArtResolver(resources, "Art"));
        document.Build(scene);
    }
}
