// Rooms and pieces: prices, purchases, the shop's offer, progress, completion and the location map.
using Engine.Platform;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;
using Room = MergeTwo.Logic.Room;

namespace Shell.Tests.MiniGame;

/// <summary>
/// Checks the room rules on the two-room test configuration, Kitchen with pieces 100 and 101 and
/// Garden with 200 to 202, and on small configurations built in place. A purchase spends stars and
/// adds to PurchasedPieces; the offer, the progress and the completion are then worked out from
/// that list and CurrentRoom. CurrentRoom is an index that completion raises by one, and a value
/// equal to the number of rooms means the game is finished. Room(...) builds a room, while Room.X
/// calls the rules through the alias.
/// </summary>
public sealed class RoomRulesTests : MiniGameTestBase
{
    private readonly Config config = Build();

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_stars_and_a_piece_is_bought_once()
    {
        var state = new State { Stars = 2 };
        Assert.True(Room.IsCanPurchasePiece(100, state, config.Rooms));
        Room.BuyPiece(100, state, config.Rooms);
        Assert.Equal(0, state.Stars);
        Assert.Equal([100], state.PurchasedPieces);

        // With 10 stars the price is no obstacle, so the refusal must come from the piece being
        // owned already. BuyPiece repeats that check itself and takes no stars.
        state.Stars = 10;
        Assert.False(Room.IsCanPurchasePiece(100, state, config.Rooms));
        Room.BuyPiece(100, state, config.Rooms);
        Assert.Equal((10, 1), (state.Stars, state.PurchasedPieces.Count));
        Assert.DoesNotContain(Room.GetPiecesToPurchase(config, state), p => p.ID == 100);
    }

    [Fact]
    public void Too_few_stars_and_unknown_pieces_are_logged_and_change_nothing()
    {
        var state = new State { Stars = 2 };
        using var log = new LogCapture();
        Room.BuyPiece(101, state, config.Rooms); // price 3
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "There is not enough stars");
        // An unknown piece yields price 0 plus a log entry, so a price of 0 alone does not tell a
        // caller that the piece exists.
        Assert.Equal(0, Room.GetPiecePrice(999, config.Rooms));
        Assert.True(log.Contains("There is no price for piece ID=>999"));
        Assert.Equal((2, 0), (state.Stars, state.PurchasedPieces.Count));
    }

    [Fact]
    public void A_piece_is_offered_once_its_conditions_are_bought()
    {
        // Ten stars would pay for either kitchen piece, so 101 is held back by its condition on
        // 100 and not by its price.
        var state = new State { Stars = 10 };
        Assert.Equal([100], Room.GetPiecesToPurchase(config, state).Select(p => p.ID));
        Room.BuyPiece(100, state, config.Rooms);
        Assert.Equal([101], Room.GetPiecesToPurchase(config, state).Select(p => p.ID));
    }

    [Fact]
    public void Progress_counts_the_current_rooms_pieces()
    {
        var rooms = new Config
        {
            Rooms =
            {
                Room("First", Enumerable.Range(1, 5).Select(i => Piece(i, 1)).ToList()),
                Room("Second", Enumerable.Range(10, 4).Select(i => Piece(i, 1)).ToList()),
            },
        };
        // The first room's five pieces must not count. Of the second room's IDs 10 to 13 only 12
        // and 10 are bought, giving 2 of 4, whatever their order in the list.
        var state = new State { CurrentRoom = 1, PurchasedPieces = { 1, 2, 3, 4, 5, 12, 10 } };
        Assert.Equal((2, 4, "Second"), Room.GetRoomProgress(rooms, state));
        Assert.Equal((0, 2, "Kitchen"), Room.GetRoomProgress(config, new State()));
    }

    [Fact]
    public void Completion_moves_on_by_one_room_queues_its_rewards_and_past_the_last_room_the_game_is_finished()
    {
        var state = new State { PurchasedPieces = { 100 } };
        Assert.False(Room.CompleteRoom(state, config));
        Assert.Equal((0, false), (state.CurrentRoom, state.IsRoomCompleted));

        // Piece 101 was the last one missing, so the next call moves CurrentRoom from 0 to 1 and
        // queues the kitchen's reward in IconToTake instead of putting it on the board.
        state.PurchasedPieces.Add(101);
        Assert.True(Room.CompleteRoom(state, config));
        Assert.Equal((1, true), (state.CurrentRoom, state.IsRoomCompleted));
        Assert.Equal([(IconType.Energy, 2)], state.IconToTake.Select(i => (i.IconType, i.Value)));
        Assert.False(Room.CompleteRoom(state, config)); // the next room is not done
        Room.RoomAnimationPlayed(state);

        state.PurchasedPieces.AddRange([200, 201, 202]);
        Assert.True(Room.CompleteRoom(state, config));
        Assert.Equal(2, state.CurrentRoom);

        // Finished: nothing on offer, the last room reads full, every room is collected, no further completion.
        Assert.Empty(Room.GetPiecesToPurchase(config, state));
        // CurrentRoom is now 2, one past the last index, so progress has to fall back to the last
        // room instead of indexing with it.
        Assert.Equal((3, 3, "Garden"), Room.GetRoomProgress(config, state));
        Assert.Equal(["Kitchen_collected", "Garden_collected"], new[] { 0, 1 }.Select(i => Room.GetLocationImage(i, state, config)));
        Assert.False(Room.CompleteRoom(state, config));
        Assert.Equal(2, state.CurrentRoom);
    }

    [Fact]
    public void A_room_without_pieces_is_complete_at_once()
    {
        // With no pieces there is none left to buy, so the check passes on an empty purchase list
        // and CurrentRoom goes from 0 to 1.
        var empty = new Config { Rooms = { Room("Hall", []) } };
        var state = new State();
        Room.CheckFotRoomComplition(state, empty.Rooms);
        Assert.Equal((1, true), (state.CurrentRoom, state.IsRoomCompleted));
    }

    [Fact]
    public void Location_map_shows_collected_current_and_locked_rooms_and_animations_are_recorded_once()
    {
        var three = new Config { Rooms = { Room("A", []), Room("B", []), Room("C", []) } };
        // The suffix follows from comparing the index with CurrentRoom: 0 is below 1 and
        // collected, 1 is equal and in progress, 2 is above and locked. Index 3 has no room and
        // gives null.
        var state = new State { CurrentRoom = 1 };
        Assert.Equal(["A_collected", "B_wip", "C_locked"], new[] { 0, 1, 2 }.Select(i => Room.GetLocationImage(i, state, three)));
        Assert.Null(Room.GetLocationImage(3, state, three));

        Assert.True(Room.IsShouldShowAnimation(7, state));
        // Called twice to show that AnimatedPieces keeps a single entry for the piece.
        Room.AnimatePiece(7, state);
        Room.AnimatePiece(7, state);
        Assert.False(Room.IsShouldShowAnimation(7, state));
        Assert.Equal([7], state.AnimatedPieces);
    }
}
