// The mini-game's words: looked up by key in the game's language package (the one the Lua game
// downloads and switches), so the mini-game speaks the language the lobby was switched to; a key the
// package lacks (an older package, or no Lua game at all, as in --minigame) reads as the English text
// given beside it. Room names and piece texts of the configuration are keyed by the room's name and
// the piece's id.
using System.Globalization;

namespace MergeTwo;

/// <summary>Texts of the mini-game from the language package.</summary>
public static class MiniGameTexts
{
    public const string Area = "IDS_MINI_AREA";
    public const string RemoveQuestion = "IDS_MINI_REMOVE_QUESTION";
    public const string Remove = "IDS_MINI_REMOVE";
    public const string RoomLocked = "IDS_MINI_ROOM_LOCKED";
    public const string RoomDone = "IDS_MINI_ROOM_DONE";
    public const string HintMerge = "IDS_MINI_HINT_MERGE";
    public const string HintSpawn = "IDS_MINI_HINT_SPAWN";
    public const string EnergyGift = "IDS_MINI_ENERGY_GIFT";

    /// <summary>The text of <paramref name="key"/> in the language package, or <paramref name="fallback"/> when it has none.</summary>
    public static string Get(string key, string fallback) => Shell.Foundation.Texts.GameTexts.Get(key, fallback);

    /// <summary><see cref="Get"/> as a composite format ("{0}") filled with <paramref name="args"/>.</summary>
    public static string Format(string key, string fallback, params object[] args) => Shell.Foundation.Texts.GameTexts.Format(key, fallback, args);

    /// <summary>A room's name ("IDS_MINI_ROOM_Kitchen"), its configured name when the package has none.</summary>
    public static string RoomName(ConfigRoom room) => Get("IDS_MINI_ROOM_" + room.Name, room.Name);

    /// <summary>A piece's shop text ("IDS_MINI_PIECE_101"), its configured text when the package has none.</summary>
    public static string PieceText(Piece piece) => Get("IDS_MINI_PIECE_" + piece.ID.ToString(CultureInfo.InvariantCulture), piece.Text);
}
