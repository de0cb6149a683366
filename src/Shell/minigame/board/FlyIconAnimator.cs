// The flight of a new item from where it came from (a spawner's cell, or the reward bubble) to the
// cell the rules already filled: a sprite moves in a straight line over the duration, and the target
// view shows the item only when it lands. While a flight runs, double taps do nothing.
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.World;

namespace MergeTwo;

/// <summary>Flies new items to their cells.</summary>
public sealed class FlyIconAnimator : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The flying sprite.</summary>
    public SpriteRenderer? Renderer;

    /// <summary>The 63 cell views.</summary>
    public List<IconView> Icons = new();

    /// <summary>Seconds a flight takes.</summary>
    public float Duration = 0.75f;

    private State? state;
    private Config? config;

    private int flights;

    /// <summary>Whether a flight is running.</summary>
    public bool IsAnimated => flights > 0;

    protected override void Start()
    {
        if (Renderer != null) Renderer.Enabled = false;
        state = registry.GetInstance<State>();
        config = registry.GetInstance<Config>();
        if (state is null) EngineLog.Error("STATE IS NULL");
        else if (state.ListField is null) EngineLog.Error("LIST_FIELD IS NULL");
        if (config is null) EngineLog.Error("CONFIG IS NULL");
    }

    /// <summary>Flies an item of <paramref name="iconType"/> at <paramref name="iconValue"/> from one cell to another.</summary>
    public void StartAnimation(Pos startPos, Pos endPos, IconType iconType, int iconValue)
    {
        if (ViewAt(startPos) is not { } from) return;
        StartAnimation(from.Transform.Position, endPos, iconType, iconValue);
    }

    /// <summary>Flies an item from a world position to a cell.</summary>
    public void StartAnimation(Vector3 startPos, Pos endPos, IconType iconType, int iconValue)
    {
        if (ViewAt(endPos) is not { } to) return;
        StartRoutine(Fly(startPos with { Z = -1 }, to, endPos, iconType, iconValue));
    }

    private IEnumerator Fly(Vector3 start, IconView to, Pos endPos, IconType iconType, int iconValue)
    {
        flights++;
        state ??= registry.GetInstance<State>();
        config ??= registry.GetInstance<Config>();
        var end = to.Transform.Position with { Z = -1 };
        if (Renderer != null)
        {
            Renderer.Sprite = config?.GetSprite(iconType, iconValue);
            Renderer.Enabled = true;
            Renderer.Transform.Position = start;
        }
        float elapsed = 0;
        while (elapsed < Duration)
        {
            elapsed += SceneObject.Runtime.Time.DeltaTime;
            if (Renderer != null) Renderer.Transform.Position = start + (end - start) * Math.Clamp(elapsed / Duration, 0, 1);
            yield return null;
        }
        if (state?.CellAt(endPos) is { } cell) to.Init(cell);
        // A reward tapped during a spawn's flight flies too; the sprite goes away with the last landing.
        if (--flights == 0 && Renderer != null) Renderer.Enabled = false;
    }

    // Disabling stops the routines, so no flight is left running.
    protected override void OnDisable() => flights = 0;

    private IconView? ViewAt(Pos pos)
    {
        foreach (var view in Icons)
            if (view.PosAtMatrix == pos) return view;
        return null;
    }
}
