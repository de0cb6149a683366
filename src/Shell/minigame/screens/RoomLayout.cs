// Where each piece picture stands in its room: the layout the art tool writes beside the room
// pictures (rooms/layout.json), in pixels from the top-left of a 1280 x 720 room, with the order to
// draw them in. The lobby places its piece views by it.
using System.Numerics;
using System.Text.Json;

namespace MergeTwo;

/// <summary>The spots of the piece pictures of every room.</summary>
public sealed class RoomLayout
{
    /// <summary>The largest layout text accepted, in bytes.</summary>
    public const int MaxBytes = 256 << 10;

    /// <summary>One piece picture's spot.</summary>
    public sealed record Spot(string Sprite, Vector2 TopLeft, Vector2 Size, int Order);

    private readonly Dictionary<string, Spot> bySprite = new(StringComparer.Ordinal);

    /// <summary>The spot of a piece picture, or null.</summary>
    public Spot? Find(string sprite) => bySprite.GetValueOrDefault(sprite);

    /// <summary>Every spot.</summary>
    public IReadOnlyCollection<Spot> Spots => bySprite.Values;

    /// <summary>Reads the layout text; a malformed one is refused with the reason.</summary>
    /// <exception cref="FormatException">The text is not a room layout.</exception>
    public static RoomLayout Read(string text)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxBytes) throw new FormatException($"a room layout may have at most {MaxBytes} bytes");
        var layout = new RoomLayout();
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            foreach (var room in document.RootElement.GetProperty("rooms").EnumerateObject())
                foreach (var spot in room.Value.EnumerateArray())
                {
                    var s = new Spot(spot.GetProperty("sprite").GetString() ?? throw new FormatException($"room {room.Name}: a spot without a sprite"),
                        new Vector2(spot.GetProperty("x").GetSingle(), spot.GetProperty("y").GetSingle()),
                        new Vector2(spot.GetProperty("width").GetSingle(), spot.GetProperty("height").GetSingle()),
                        spot.GetProperty("order").GetInt32());
                    layout.bySprite[s.Sprite] = s;
                }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("the room layout cannot be read: " + e.Message, e);
        }
        return layout;
    }

    /// <summary>The room's picture name part ("kitchen" for a room whose locked picture is "room_kitchen_locked").</summary>
    public static string RoomKey(ConfigRoom room)
    {
        var locked = room.LockedSprite ?? "";
        return locked.StartsWith("room_", StringComparison.Ordinal) && locked.EndsWith("_locked", StringComparison.Ordinal)
            ? locked["room_".Length..^"_locked".Length]
            : room.Name.ToLowerInvariant();
    }

    /// <summary>The room picture of a piece: its shop picture's name with "piece_" for "shop_".</summary>
    public static string? PieceSprite(Piece piece) =>
        piece.Icon is { } icon && icon.StartsWith("shop_", StringComparison.Ordinal) ? "piece_" + icon["shop_".Length..] : piece.Icon;
}
