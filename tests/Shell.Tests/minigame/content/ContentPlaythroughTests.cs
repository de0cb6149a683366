// The shipped mini-game content is playable: a greedy player, starting from a new player's state and
// acting only through the board rules, finishes every room within a bounded number of moves, for
// several fixed random seeds. Spawner recharges pass on the stepped clock. At every finished room the
// state goes through the save file and play continues on what was read back.
using MergeTwo;
using Xunit.Abstractions;

namespace Shell.Tests.MiniGame.Content;

public sealed class ContentPlaythroughTests(ITestOutputHelper output) : MiniGameTestBase
{
    /// <summary>Far more moves than a finished game takes; reaching it means the player went round in circles.</summary>
    private const int MoveLimit = 3000;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20260101)]
    public void A_greedy_player_finishes_every_room_from_the_starting_state(int seed)
    {
        Logic.Random = new SeededRandom(seed);
        var config = MiniGameContent.LoadConfig();
        config.Init();
        Assert.Empty(config.Problems);
        var bot = new GreedyBot(config, FileManager.GetState(config, Constant.SavePath), Clock);
        var roomsSaved = 0;

        while (bot.Moves < MoveLimit && bot.Step())
        {
            if (bot.RoomsCompleted > roomsSaved)
            {
                // The completion saved the state; play goes on with what the save holds.
                bot.State = FileManager.GetState(config, Constant.SavePath);
                roomsSaved = bot.RoomsCompleted;
            }
        }

        var summary = $"seed {seed}: {bot.Moves} moves, {bot.Spawns} spawns, {bot.Merges} merges, {bot.Claims} orders, " +
            $"{bot.Purchases} pieces, {bot.EnergyItemsUsed} energy items, {bot.RewardsPlaced} rewards, {bot.Removals} removals, " +
            $"{bot.Waits} waits ({bot.WaitedSeconds / 3600:0.0} h), {bot.State.Stars} stars left";
        output.WriteLine(summary);
        Assert.True(bot.Finished, $"{summary}\nstuck: {bot.StuckReason}\n{string.Join("\n", bot.Recent)}");
        Assert.Equal(config.Rooms.Count, bot.RoomsCompleted);
        Assert.Equal(config.Rooms.Sum(r => r.Pieces.Count), bot.State.PurchasedPieces.Count);
        Assert.Empty(Logic.Room.GetPiecesToPurchase(config, bot.State));
        // The removal tool is an escape hatch, not the way to play: few items are thrown away.
        Assert.True(bot.Removals * 10 <= bot.Spawns, summary);
    }

    private sealed class SeededRandom(int seed) : IRandomSource
    {
        private readonly Random random = new(seed);

        public int Next(int maxExclusive) => random.Next(maxExclusive);
    }
}
