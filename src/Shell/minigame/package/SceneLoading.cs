// Loads a scene document additively and tells whether it was built. The scene manager logs a document
// that fails to build and keeps the empty scene; this catches the failure, so the caller learns of it
// and can give the screen back.
using Engine.Assets.Documents;
using Engine.Core;

namespace MergeTwo;

/// <summary>Additive loads of scene documents that report a failed build.</summary>
public static class SceneLoading
{
    /// <summary>Registers <paramref name="document"/> under its name and loads it; <paramref name="done"/> gets (scene, null) or (null, error).</summary>
    public static void LoadAdditive(SceneDocument document, Action<Scene?, string?> done)
    {
        var scenes = Engine.Core.Runtime.Current!.Scenes;
        string? failure = null;
        scenes.Register(document.Name, scene =>
        {
            failure = null;
            try { document.Build(scene); }
            catch (DocumentException e) { failure = e.Message; }
        });
        scenes.LoadAdditive(document.Name, scene => done(failure is null ? scene : null, failure));
    }
}
