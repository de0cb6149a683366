// A ray from a screen point into the world: the colliders under the point, as the camera sees
// them, nearest first (smallest z, the camera looks towards +z; later-created first on a tie).
using System.Numerics;

namespace Engine.World;

/// <summary>Finds world colliders under a screen point.</summary>
public static class WorldRaycast
{
    /// <summary>The topmost enabled collider under the screen point for the camera, or null.</summary>
    public static BoxCollider? FromScreen(Camera camera, Vector2 screenPoint)
    {
        var all = AllFromScreen(camera, screenPoint);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every enabled collider under the screen point on the camera's layers, nearest first.</summary>
    public static List<BoxCollider> AllFromScreen(Camera camera, Vector2 screenPoint)
    {
        var hits = new List<(BoxCollider C, int Index)>();
        if (!camera.PixelRect.Contains(screenPoint)) return [];
        var world = camera.ScreenToWorld(new Vector3(screenPoint, 0));
        var rt = camera.SceneObject.Runtime;
        var all = rt.Behaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is BoxCollider c && camera.SeesLayer(c.SceneObject.Layer) && c.Contains(world)) hits.Add((c, i));
        hits.Sort((a, b) =>
        {
            int d = a.C.Transform.Position.Z.CompareTo(b.C.Transform.Position.Z);
            return d != 0 ? d : b.Index.CompareTo(a.Index);
        });
        return hits.ConvertAll(h => h.C);
    }
}
