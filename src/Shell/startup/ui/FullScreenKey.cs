// F11 switches full screen on and off in every scene, and the choice is kept for the next start.
using Engine.Core;
using Engine.World;
using Shell.Platform;

namespace Shell.Startup.Ui;

/// <summary>Toggles full screen on F11.</summary>
public sealed class FullScreenKey : Behaviour
{
    public const Key Toggle = Key.F11;

    /// <summary>Applies the stored choice and puts the key on an object that lives across scene loads.</summary>
    public static FullScreenKey Install()
    {
        PlayerSettings.Apply();
        var host = new SceneObject("FullScreenKey");
        host.SurviveSceneLoads();
        return host.AddComponent<FullScreenKey>();
    }

    protected override void Update()
    {
        if (Keyboard.WasPressed(Toggle)) PlayerSettings.ToggleFullScreen();
    }
}
