// The picture of the item being dragged. It is shown only during a drag, and its trigger collider
// collects the cell views it passes over as drop candidates for the grabber.
using Engine.Core;
using Engine.World;

namespace MergeTwo;

/// <summary>The dragged item's picture and its trigger.</summary>
public sealed class GrabberIconView : Behaviour, ITriggerHandler
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The picture's sprite renderer.</summary>
    public SpriteRenderer? Renderer;

    private SceneObject? touching;

    /// <summary>The item carried, or null.</summary>
    public Icon? Icon { get; private set; }

    /// <summary>The world width of the picture.</summary>
    public float Width => Renderer?.WorldBounds.Width ?? 0;

    /// <summary>Carries <paramref name="icon"/> and shows its sprite.</summary>
    public void Init(Icon icon)
    {
        Icon = icon;
        if (Renderer != null) Renderer.Sprite = registry.GetInstance<Config>()?.GetSprite(icon.IconType, icon.Value);
    }

    /// <summary>Drops what it carries (the picture is being hidden).</summary>
    public void Clear() => Icon = null;

    public void OnTriggerEnter(BoxCollider other)
    {
        if (other.SceneObject == touching) return;
        touching = other.SceneObject;
        if (touching.GetComponent<IconView>() is { } view) Grabber.Instance?.AddCollidedIcon(view);
    }

    public void OnTriggerStay(BoxCollider other) { }

    public void OnTriggerExit(BoxCollider other) => touching = null;

    // Hidden pictures collect nothing; the next drag starts with no touched object.
    protected override void OnDisable() => touching = null;
}
