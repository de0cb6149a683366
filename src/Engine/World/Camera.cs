// A camera: what the window clears to and in which order cameras draw.
using Engine.Core;

namespace Engine.World;

/// <summary>How a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    SolidColor,
    /// <summary>Clear depth only; draw over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A camera component; cameras draw in increasing depth order.</summary>
public class Camera : Behaviour
{
    public Color ClearColor = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public float Depth;

    /// <summary>Every live camera of the runtime, in drawing order (depth, then creation order).</summary>
    public static List<Camera> AllInDrawOrder(Runtime runtime)
    {
        var cameras = new List<Camera>();
        foreach (var b in runtime.Behaviours)
            if (b is Camera c && c.IsActiveAndEnabled) cameras.Add(c);
        // List.Sort is not stable; order by depth with creation order as the tie-break.
        return cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }
}
