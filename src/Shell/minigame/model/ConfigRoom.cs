// A room of the configuration: its pieces, its pictures on the location map and its reward items.
namespace MergeTwo;

/// <summary>A room: title, pieces, location pictures (not reached, finished, current) and reward items.</summary>
public sealed class ConfigRoom
{
    /// <summary>The room's title.</summary>
    public string Name { get; set; } = "";
    /// <summary>The pieces sold in the room.</summary>
    public List<Piece> Pieces { get; set; } = new();
    /// <summary>Location-map picture of a room not reached yet.</summary>
    public string? LockedSprite { get; set; }
    /// <summary>Location-map picture of a finished room.</summary>
    public string? CollectedSprite { get; set; }
    /// <summary>Location-map picture of the current room.</summary>
    public string? WorkInProgressSprite { get; set; }

    /// <summary>The items queued for the board when the room is finished.</summary>
    public Icon[] RewardIcons { get; set; } = Array.Empty<Icon>();
}
