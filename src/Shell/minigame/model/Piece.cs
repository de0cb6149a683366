// A decoration piece of a room, bought with stars.
namespace MergeTwo;

/// <summary>A room piece: unique ID, price in stars, shop picture and text, pieces required first.</summary>
public sealed class Piece
{
    /// <summary>The piece's label.</summary>
    public string Name { get; set; } = "";

    /// <summary>Unique over all rooms.</summary>
    public int ID { get; set; }

    /// <summary>The price in stars.</summary>
    public int Price { get; set; } = 1;

    /// <summary>Name of the sprite shown in the shop.</summary>
    public string? Icon { get; set; }

    /// <summary>Text shown in the shop.</summary>
    public string Text { get; set; } = "";

    /// <summary>IDs of pieces that must be bought before this one is offered.</summary>
    public List<int> Conditions { get; set; } = new();
}
