// One column of the board.
namespace MergeTwo;

/// <summary>One board column: its cells indexed by row.</summary>
public sealed class IconList
{
    /// <summary>The cells of the column, row 0 first.</summary>
    public List<Icon> Icons { get; set; } = new();
}
