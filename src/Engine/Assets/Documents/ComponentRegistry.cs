// The allow-list of component types that scene and template documents may name. A type name in a
// document is only a key into this table; it never reaches reflection, so data cannot create an
// arbitrary type. Code registers its component types at start-up.
using Engine.Core;

namespace Engine.Assets.Documents;

/// <summary>Component types by the names documents use for them.</summary>
public static class ComponentRegistry
{
    // Guards both maps: registration happens at start-up, documents may be parsed on worker threads.
    private static readonly object gate = new();
    private static readonly Dictionary<string, (Type Type, Func<Component> Create)> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> byType = new();

    // The engine's own components are always allowed, under their class names.
    static ComponentRegistry()
    {
        Register<World.Camera>("Camera");
        Register<World.SpriteRenderer>("SpriteRenderer");
        Register<World.BoxCollider>("BoxCollider");
        Register<UI.Canvas>("Canvas");
        Register<UI.RectNode>("RectNode");
        Register<UI.EventSystem>("EventSystem");
        Register<UI.Image>("Image");
        Register<UI.TextLabel>("TextLabel");
        Register<UI.Button>("Button");
        Register<UI.Slider>("Slider");
        Register<UI.RectMask>("RectMask");
        Register<UI.CoversCanvas>("CoversCanvas");
        Register<World.CanvasAlignedCamera>("CanvasAlignedCamera");
        Register<World.SpriteCoversView>("SpriteCoversView");
    }

    /// <summary>Allows documents to create <typeparamref name="T"/> under <paramref name="name"/>; the same pair again is harmless.</summary>
    public static void Register<T>(string name) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            if (byName.TryGetValue(name, out var existing) && existing.Type != typeof(T))
                throw new InvalidOperationException($"component name '{name}' is already registered for {existing.Type.Name}");
            if (byType.TryGetValue(typeof(T), out var old) && old != name)
                throw new InvalidOperationException($"{typeof(T).Name} is already registered as '{old}'");
            byName[name] = (typeof(T), static () => new T());
            byType[typeof(T)] = name;
        }
    }

    /// <summary>The registered type for a name, or null.</summary>
    public static Type? Find(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var e) ? e.Type : null;
    }

    /// <summary>The name a component type is registered under, or null.</summary>
    public static string? NameOf(Type type)
    {
        lock (gate) return byType.GetValueOrDefault(type);
    }

    /// <summary>Whether a type is on the allow-list.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (gate) return byType.ContainsKey(type);
    }
}
