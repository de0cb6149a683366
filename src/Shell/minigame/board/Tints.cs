// The colours a cell is tinted with while an item is dragged over it.
using Color = Engine.Core.Color;

namespace MergeTwo;

/// <summary>Drop-target tints.</summary>
public static class Tints
{
    /// <summary>No drop pending.</summary>
    public static readonly Color Neutral = new(1, 1, 1, 1);

    /// <summary>Dropping here would merge.</summary>
    public static readonly Color Merge = new(0, 1, 0, 1);

    /// <summary>Dropping here would not merge.</summary>
    public static readonly Color NoMerge = new(1, 0, 0, 1);
}
