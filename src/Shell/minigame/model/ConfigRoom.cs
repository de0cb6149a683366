// A room of the configuration: its pieces, its pictures on the location map and its reward items.
namespace MergeTwo;

/// <summary>A room: title, pieces, location pictures (not reached, finished, current) and reward items.</summary>
public sealed class ConfigRoom
{
    public string Name { get; set; } = "";
    public List<Piece> Pieces { get; set; } = new();
    public string? LockedSprite { get; set; }
    public string? CollectedSprite { get; set; }
    public string? WorkInProgressSprite { get; set; }

    /// <summary>The items queued for the board when the room is finished.</summary>
    public Icon[] RewardIcons { get; set; } = Array.Empty<Icon>();
}
