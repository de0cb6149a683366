// Calls its listeners when the pointer goes down on its object's collider, as the board's camera
// sees it: only when that collider is the topmost one under the pointer and no interface lies over
// the point, so a tap reaches the object in front and nothing behind it.
using Engine.Assets.Documents;
using Engine.Core;
using Engine.UI;
using Engine.World;

namespace MergeTwo;

/// <summary>Turns a pointer press on its collider into a click.</summary>
public sealed class TapController : Behaviour
{
    /// <summary>The camera the tap is seen through.</summary>
    public Camera? Camera;

    /// <summary>The collider tapped; the one on this object when unset.</summary>
    public BoxCollider? Collider;

    /// <summary>Called when the pointer goes down on the collider.</summary>
    public PersistentEvent OnClick = new();

    protected override void Update()
    {
        if (!Input.GetButtonDown(PointerButtons.Primary) || Camera is not { IsActiveAndEnabled: true } camera) return;
        var collider = Collider ?? SceneObject.GetComponent<BoxCollider>();
        if (collider is not { IsActiveAndEnabled: true } || EventSystem.IsPointerOverUI()) return;
        if (WorldRaycast.FromScreen(camera, Input.PointerPosition) == collider) OnClick.Invoke();
    }
}
