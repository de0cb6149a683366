// The picture of one board cell: the item's sprite, a collider that is on only while the cell holds
// an item (so empty cells are never picked up or dropped on), and a glow under spawners made from the
// configuration's glow template. The view holds the state's own cell object, so it always describes
// the cell as the rules left it; Init redraws it.
using System.Numerics;
using Engine.Core;
using Engine.World;
using Color = Engine.Core.Color;

namespace MergeTwo;

/// <summary>One board cell's view.</summary>
public sealed class IconView : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The item's sprite renderer.</summary>
    public SpriteRenderer? Renderer;

    /// <summary>The cell's collider, enabled while the cell holds an item.</summary>
    public BoxCollider? Collider;

    /// <summary>The glow under a spawner; null while the cell holds none.</summary>
    public SpriteRenderer? Glow;

    /// <summary>The cell this view stands for.</summary>
    public Pos PosAtMatrix;

    private Config? config;
    private SceneObject? glowObject;

    /// <summary>The cell shown, or null before the first Init.</summary>
    public Icon? Icon { get; private set; }

    /// <summary>Shows <paramref name="icon"/>: its sprite and collider, and a glow when it is a spawner.</summary>
    public void Init(Icon icon)
    {
        Icon = icon;
        config ??= registry.GetInstance<Config>();
        var empty = icon.IconType == IconType.None;
        if (Renderer != null) Renderer.Sprite = empty ? null : config?.GetSprite(icon.IconType, icon.Value);
        if (Collider != null) Collider.Enabled = !empty;
        if (!empty && Logic.IsSpawner(icon.IconType))
        {
            if (glowObject == null && config?.LightTemplate is { } template)
            {
                glowObject = template.Instantiate(SceneObject);
                glowObject.Transform.LocalPosition = Vector3.Zero;
                Glow = glowObject.GetComponentInChildren<SpriteRenderer>();
                if (Glow != null && Renderer != null) Glow.Enabled = Renderer.Enabled;
            }
        }
        else if (glowObject != null)
        {
            // At once, so a view re-initialised in the same frame never holds two glows.
            SceneObject.DestroyImmediate(glowObject);
            glowObject = null;
            Glow = null;
        }
        SceneObject.Name = icon.ToString();
    }

    /// <summary>Whether <paramref name="position"/> lies on the cell's collider (at the view's own depth); false for an empty cell.</summary>
    public bool IsInside(Vector3 position) =>
        Collider != null && Collider.Contains(new Vector3(position.X, position.Y, Transform.Position.Z));

    /// <summary>Shows or hides the item and its glow.</summary>
    public void SetVisible(bool visible)
    {
        if (Renderer != null) Renderer.Enabled = visible;
        if (Glow != null) Glow.Enabled = visible;
    }

    /// <summary>
    /// Tints the item and its glow. A drop tint washes over the picture and pulses (the drag re-tints every frame),
    /// so the item stays recognisable under it instead of turning into a flat coloured shape.
    /// </summary>
    public void SetColor(Color color)
    {
        float amount = color == Tints.Neutral ? 1 : TintWash + TintPulse * MathF.Sin((float)SceneObject.Runtime.Time.UnscaledTimeSeconds * 9);
        if (Renderer != null) (Renderer.Color, Renderer.TintAmount) = (color, amount);
        if (Glow != null) (Glow.Color, Glow.TintAmount) = (color, amount);
    }

    /// <summary>The middle of a drop tint's wash over the picture, and how far it pulses around it.</summary>
    public const float TintWash = 0.5f, TintPulse = 0.15f;

    /// <summary>How long the merged item's pop lasts, and how much it swells.</summary>
    public const float PopSeconds = 0.3f, PopScale = 0.35f;

    /// <summary>Whether the merge pop is playing.</summary>
    public bool IsPopping => pop is { IsDone: false };

    private Routine? pop;
    private Vector3 restScale = Vector3.One;

    /// <summary>The merged item swells and settles back: the merge is seen where it happened.</summary>
    public void Pop()
    {
        if (IsPopping) StopRoutine(pop);
        else restScale = Transform.LocalScale;
        pop = StartRoutine(PopRoutine());
    }

    /// <summary>How long a refused double tap shakes the item, and how far it swings (in the cell's units; a cell is 2 wide).</summary>
    public const float ShakeSeconds = 0.4f, ShakeDistance = 0.15f;

    /// <summary>Whether the item is shaking off a double tap.</summary>
    public bool IsShaking => shake is { IsDone: false };

    private Routine? shake;

    /// <summary>The item shakes its head where the cell stays put: a double tap the spawner cannot answer.</summary>
    public void Shake()
    {
        if (IsShaking || Renderer is null) return;
        shake = StartRoutine(ShakeRoutine(Renderer.Transform));
    }

    private System.Collections.IEnumerator ShakeRoutine(Transform item)
    {
        var rest = item.LocalPosition;
        for (float t = 0; t < ShakeSeconds; t += SceneObject.Runtime.Time.DeltaTime)
        {
            item.LocalPosition = rest + new Vector3(ShakeDistance * MathF.Sin(t * 50) * (1 - t / ShakeSeconds), 0, 0);
            yield return null;
        }
        item.LocalPosition = rest;
    }

    private System.Collections.IEnumerator PopRoutine()
    {
        for (float t = 0; t < PopSeconds; t += SceneObject.Runtime.Time.DeltaTime)
        {
            var k = 1 + PopScale * MathF.Sin(MathF.PI * t / PopSeconds);
            Transform.LocalScale = restScale * new Vector3(k, k, 1);
            yield return null;
        }
        Transform.LocalScale = restScale;
    }
}
