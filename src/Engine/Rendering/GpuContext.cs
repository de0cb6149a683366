// Which GL context GPU copies belong to. Closing the window destroys its context and every texture in
// it; a later window starts a new one that may hand out the same texture ids for other pictures. CPU-side
// objects that outlive a window (textures, glyph atlases shared by the process) compare the generation
// they uploaded in with the current one: a stale copy is uploaded again before drawing, and never freed
// (freeing it would call into a context that is gone, or delete another picture's texture).
namespace Engine.Rendering;

/// <summary>The generation of the current GL context; it grows each time a window opens.</summary>
public static class GpuContext
{
    private static int generation;

    /// <summary>The current context's generation (0 before any window).</summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>Marks that a new context was made; GPU copies of earlier contexts are stale from now on.</summary>
    internal static void Opened() => Interlocked.Increment(ref generation);

    /// <summary>Marks that the context was destroyed; every GPU copy made so far is stale.</summary>
    internal static void Closed() => Interlocked.Increment(ref generation);
}
