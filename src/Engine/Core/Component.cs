// The base of everything attached to a scene object: plain data components and behaviours.
namespace Engine.Core;

/// <summary>A part attached to a scene object. Subclasses need a public parameterless constructor.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component was destroyed (or its object was).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Shortcut for the owner's name, handy in log lines.</summary>
    public string Name => sceneObject?.Name ?? "(detached)";

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Gets a component of the owner by type.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
