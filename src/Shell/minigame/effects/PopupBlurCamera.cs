// Makes the interface grab (the blurred picture popups are frosted with) come from this scene's
// interface camera while it is on. The grab feature keeps the first camera named "UICamera" that it
// rendered, and the game's own interface camera is only switched off, not destroyed, while the
// mini-game holds the screen: unclaimed, the grab would stay with a camera that no longer draws and
// the popups would show no scene behind them. Switching off hands the grab back to the camera it had.
using Engine.Core;
using Engine.World;
using Shell.Rendering;

namespace MergeTwo;

/// <summary>Claims the interface grab for the mini-game's interface camera.</summary>
public sealed class PopupBlurCamera : Behaviour
{
    /// <summary>The camera grabbed; the one on this object when unset.</summary>
    public Camera? Camera;

    private WLBlurFeature? claimed;
    private Camera? previous;

    private Camera? Grabbed => Camera ?? SceneObject.GetComponent<Camera>();

    // Before the frame renders, so the grab of this very frame comes from this camera.
    protected override void LateUpdate()
    {
        if (Grabbed is not { } camera || SceneObject.Runtime.RenderSettings.Renderer is not { } renderer) return;
        foreach (var f in renderer.Features)
        {
            if (f is not WLBlurFeature blur) continue;
            if (!ReferenceEquals(blur, claimed))
            {
                Release();
                claimed = blur;
                previous = ReferenceEquals(blur.UICamera, camera) ? null : blur.UICamera;
            }
            blur.UICamera = camera;
            return;
        }
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (claimed != null && ReferenceEquals(claimed.UICamera, Grabbed))
            claimed.UICamera = previous is { IsDestroyed: false } ? previous : null;
        claimed = null;
        previous = null;
    }
}
