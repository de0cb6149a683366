// A board cell address: column x (0..8) and row y (0..6).
namespace MergeTwo;

/// <summary>A board cell address, compared field by field and usable as a map key.</summary>
public readonly record struct Pos(int x, int y)
{
    /// <summary>The text form "_x_y", used in the names of cell objects.</summary>
    public override string ToString() => $"_{x}_{y}";
}
