// Rooms and pieces: prices, purchases, the shop's offer, room progress and completion, the pieces'
// appear animations and the rooms' pictures on the location map. Once the last room is finished
// (CurrentRoom equals the room count) the game is in its finished state: every room is collected,
// the shop offers nothing and the progress reads full for the last room.
using Engine.Platform;

namespace MergeTwo;

public static partial class Logic
{
    /// <summary>The rules of rooms and their pieces.</summary>
    public static class Room
    {
        /// <summary>True when the piece has been bought.</summary>
        public static bool IsPiecePurchased(int id, State state) => state.PurchasedPieces.Contains(id);

        /// <summary>The price of the piece with that ID; 0 (logged) when no room holds it.</summary>
        public static int GetPiecePrice(int id, List<ConfigRoom> rooms)
        {
            if (FindPiece(id, rooms) is { } piece) return piece.Price;
            EngineLog.Error($"There is no price for piece ID=>{id}");
            return 0;
        }

        /// <summary>True when the piece is not bought yet and the stars cover its price.</summary>
        public static bool IsCanPurchasePiece(int id, State state, List<ConfigRoom> rooms) =>
            !IsPiecePurchased(id, state) && state.Stars >= GetPiecePrice(id, rooms);

        /// <summary>Pays for the piece and records it; with too few stars, or for a piece already bought or unknown,
        /// nothing changes.</summary>
        public static void BuyPiece(int id, State state, List<ConfigRoom> rooms)
        {
            if (FindPiece(id, rooms) is not { } piece)
            {
                EngineLog.Error($"There is no price for piece ID=>{id}");
                return;
            }
            // A piece is bought at most once; a second purchase would pay twice for one piece.
            if (IsPiecePurchased(id, state)) return;
            if (state.Stars < piece.Price)
            {
                EngineLog.Error("There is not enough stars");
                return;
            }
            state.PurchasedPieces.Add(id);
            state.Stars -= piece.Price;
        }

        /// <summary>True when the piece is offered in the shop: not bought, and every condition piece bought.</summary>
        public static bool IsCadAddPiece(Piece piece, List<int> purchasedPieces) =>
            !purchasedPieces.Contains(piece.ID) && piece.Conditions.All(purchasedPieces.Contains);

        /// <summary>The current room's pieces on offer, in list order; none once every room is finished.</summary>
        public static List<Piece> GetPiecesToPurchase(Config config, State state) =>
            CurrentRoomOf(config, state)?.Pieces.Where(p => IsCadAddPiece(p, state.PurchasedPieces)).ToList() ?? new List<Piece>();

        /// <summary>Pieces bought in the current room, its piece count and its name; past the last room, the last
        /// room's full progress.</summary>
        public static (int bought, int total, string name) GetRoomProgress(Config config, State state)
        {
            var room = CurrentRoomOf(config, state);
            if (room is null)
            {
                if (state.CurrentRoom < config.Rooms.Count || config.Rooms.Count == 0) return (0, 0, "");
                var last = config.Rooms[^1];
                return (last.Pieces.Count, last.Pieces.Count, last.Name);
            }
            // Counted in the room itself, which equals "all bought minus earlier rooms" while every earlier
            // room is complete, and stays right when a save holds IDs the configuration no longer has.
            var bought = room.Pieces.Count(p => state.PurchasedPieces.Contains(p.ID));
            return (bought, room.Pieces.Count, room.Name);
        }

        /// <summary>When every piece of the current room is bought, marks the room completed and makes the next one
        /// current; otherwise, and past the last room, changes nothing.</summary>
        public static void CheckFotRoomComplition(State state, List<ConfigRoom> rooms)
        {
            if (state.CurrentRoom < 0 || state.CurrentRoom >= rooms.Count) return;
            if (!rooms[state.CurrentRoom].Pieces.All(p => state.PurchasedPieces.Contains(p.ID))) return;
            state.IsRoomCompleted = true;
            state.CurrentRoom += 1;
        }

        /// <summary>Completes the current room when it is done and queues its reward items; true when it did.</summary>
        public static bool CompleteRoom(State state, Config config)
        {
            var before = state.CurrentRoom;
            CheckFotRoomComplition(state, config.Rooms);
            if (state.CurrentRoom == before) return false;
            GiveReward(state, config, state.CurrentRoom - 1);
            return true;
        }

        /// <summary>True when the piece's appear animation has not been played.</summary>
        public static bool IsShouldShowAnimation(int id, State state) => !state.AnimatedPieces.Contains(id);

        /// <summary>Records that the piece's appear animation has been played.</summary>
        public static void AnimatePiece(int id, State state)
        {
            if (!state.AnimatedPieces.Contains(id)) state.AnimatedPieces.Add(id);
        }

        /// <summary>The picture of a room on the location map: collected, in progress or locked; null (logged) for
        /// a room that does not exist.</summary>
        public static string? GetLocationImage(int roomIndex, State state, Config config)
        {
            if (roomIndex < 0 || roomIndex >= config.Rooms.Count)
            {
                EngineLog.Error($"MergeTwo: there is no room {roomIndex} on the location map");
                return null;
            }
            var room = config.Rooms[roomIndex];
            return roomIndex < state.CurrentRoom ? room.CollectedSprite
                : roomIndex == state.CurrentRoom ? room.WorkInProgressSprite
                : room.LockedSprite;
        }

        /// <summary>Clears the pending completion sequence.</summary>
        public static void RoomAnimationPlayed(State state) => state.IsRoomCompleted = false;

        private static ConfigRoom? CurrentRoomOf(Config config, State state) =>
            state.CurrentRoom >= 0 && state.CurrentRoom < config.Rooms.Count ? config.Rooms[state.CurrentRoom] : null;

        private static Piece? FindPiece(int id, List<ConfigRoom> rooms)
        {
            foreach (var room in rooms)
                foreach (var piece in room.Pieces)
                    if (piece.ID == id) return piece;
            return null;
        }
    }
}
