// A rectangular mask: the widgets below its scene object are drawn, and hit, only inside its
// rectangle. Masks nest: a child mask clips to the overlap with its parent masks.
namespace Engine.UI;

/// <summary>Clips the widgets below it to its own rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Core.Behaviour
{
}
