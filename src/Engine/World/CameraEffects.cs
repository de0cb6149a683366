// The effects a camera asks the renderer for, by name: each of the renderer's features answers to
// the names it knows (a glow, an image hand-over, a grab for popups) and adds its passes only to
// cameras that name it. The set is fixed once made, so the frame's draw list copies it into the
// camera's pass by reference and the renderer reads it there, never on the camera.
namespace Engine.World;

/// <summary>An unchangeable set of camera effect names.</summary>
public sealed class CameraEffects
{
    private readonly string[] names;

    /// <summary>No effects.</summary>
    public static readonly CameraEffects None = new();

    public CameraEffects(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var n in names) ArgumentException.ThrowIfNullOrEmpty(n, nameof(names));
        this.names = names.Distinct(StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<string> Names => names;

    /// <summary>Whether the set holds that effect.</summary>
    public bool Has(string effect)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], effect, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>This set with <paramref name="effect"/> added.</summary>
    public CameraEffects With(string effect) => Has(effect) ? this : new CameraEffects([.. names, effect]);

    public override string ToString() => names.Length == 0 ? "(none)" : string.Join(", ", names);
}
