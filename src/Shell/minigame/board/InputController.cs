// The pointer as the board reads it, sampled once a frame: held, went down this frame, and where it is
// in the world (through the board's camera). A press that follows the previous press within the
// double-click window calls the double-click listeners. Time is the frame loop's unscaled time, so a
// stepped clock steps double clicks too. A press that begins on the interface (a button, a panel, a
// popup over the board) belongs to the interface: the board does not see it until the button is let go.
using System.Numerics;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.UI;
using Engine.World;

namespace MergeTwo;

/// <summary>Samples the primary pointer button and position for the board every frame.</summary>
public sealed class InputController : Behaviour
{
    /// <summary>The camera that turns screen positions into world positions (the scene's main camera).</summary>
    public Camera? Camera;

    /// <summary>The longest gap in seconds between the two presses of a double click.</summary>
    public float DoubleClickWindow = 0.25f;

    /// <summary>Called when a press completes a double click.</summary>
    public PersistentEvent OnDoubleClick = new();

    private double lastPointerDown = double.NegativeInfinity;
    private bool pressOnInterface;

    /// <summary>Whether the primary button is held.</summary>
    public bool IsTap { get; private set; }

    /// <summary>Whether the primary button went down in this frame.</summary>
    public bool IsTapDown { get; private set; }

    /// <summary>The pointer in world coordinates (z of the camera's plane).</summary>
    public Vector3 CursorPos { get; private set; }

    protected override void Update() => Sample();

    /// <summary>Reads this frame's pointer; runs once a frame before the board's behaviours.</summary>
    public void Sample()
    {
        var held = Input.GetButton(PointerButtons.Primary);
        var down = Input.GetButtonDown(PointerButtons.Primary);
        if (down) pressOnInterface = EventSystem.IsPointerOverUI();
        if (!held) pressOnInterface = false;
        IsTap = held && !pressOnInterface;
        IsTapDown = down && !pressOnInterface;
        if (Camera is { IsDestroyed: false } camera)
        {
            var world = camera.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
            if (float.IsFinite(world.X) && float.IsFinite(world.Y)) CursorPos = world with { Z = 0 };
        }
        if (!IsTapDown) return;
        var now = SceneObject.Runtime.Time.UnscaledTimeSeconds;
        if (now - lastPointerDown <= DoubleClickWindow) OnDoubleClick.Invoke();
        lastPointerDown = now;
    }
}
