// A whole game on the test configuration, played through the rules: spawn, merge up a chain, claim
// every order, buy every piece of both rooms. After every step the state is saved to save.dat and
// play continues with the state read back from it.
using MergeTwo;
using Room = MergeTwo.Logic.Room;

namespace Shell.Tests.MiniGame;

public sealed class PlaythroughTests : MiniGameTestBase
{
    private readonly Config config = TestConfig.Build();
    private State state = null!;
    private int steps;

    private void Step(Action act)
    {
        act();
        Assert.True(FileManager.SaveState(state, Constant.SavePath));
        var reloaded = FileManager.GetState(config, Constant.SavePath);
        Assert.Equal(StateJson.Write(state), StateJson.Write(reloaded));
        state = reloaded;
        steps++;
    }

    private Pos Spawner => state.Cells().First(c => Logic.IsSpawner(c.IconType)).Pos;

    /// <summary>Spawns one level-0 item of the kind, waiting out a recharge first when the spawner is empty.</summary>
    private Pos Spawn(IconType kind)
    {
        if (state.CellAt(Spawner)!.Capacity == 0)
        {
            Clock.Advance(config.GetTypeConfig(IconType.Fridge)!.EnergyDelay + 1);
            var refilled = new List<Pos>();
            Step(() => Logic.TryRechargeIcons(state, config.IconTypeConfigs, refilled));
            Assert.Equal([Spawner], refilled);
        }
        Random.Enqueue(kind == IconType.Cake ? 0 : 3); // tickets: Cake x3, Broom x1
        var energy = state.Energy;
        Step(() =>
        {
            Assert.True(Logic.IsCanSpawn(state.CellAt(Spawner)!, state));
            Logic.SpawnIcon(state.CellAt(Spawner)!, state, config.IconTypeConfigs);
        });
        Assert.Equal(energy - 1, state.Energy);
        var to = state.FlyIconAnimation!.To;
        Assert.Equal((kind, 0), (state.CellAt(to)!.IconType, state.CellAt(to)!.Value));
        return to;
    }

    /// <summary>Makes one item of the kind and level by spawning and merging up the chain.</summary>
    private Pos Produce(IconType kind, int level)
    {
        if (level == 0) return Spawn(kind);
        var a = Produce(kind, level - 1);
        var b = Produce(kind, level - 1);
        Step(() =>
        {
            var (from, into) = (state.CellAt(a)!, state.CellAt(b)!);
            Assert.True(Logic.IsCanMerge(from, into, config.GetTypeConfig(kind)));
            Logic.Merge(from, into, state);
        });
        Assert.Equal((kind, level, IconType.None), (state.CellAt(b)!.IconType, state.CellAt(b)!.Value, state.CellAt(a)!.IconType));
        return b;
    }

    private void ClaimShownOrder(int id, int starsAfter)
    {
        var shown = Logic.GetNextOrders(config.Orders, state, -1, -1);
        var order = Assert.Single(shown, o => o.ID == id);
        Assert.True(Logic.IsOrderReady(order, state));
        var framed = Logic.GetOrderIconPositions(order, state);
        Step(() => Assert.Equal(framed, Logic.ClaimOrder(order, state)));
        Assert.Equal(starsAfter, state.Stars);
    }

    [Fact]
    public void A_full_game_ends_with_both_rooms_furnished_and_survives_a_reload_at_every_step()
    {
        state = FileManager.GetState(config, Constant.SavePath);
        Assert.Equal((1, 20), (state.Stars, state.Energy));

        Step(() => Logic.UseEnergyIcon(state.CellAt(new Pos(8, 6))!, config.EnergyIconValues, state));
        Assert.Equal(25, state.Energy);

        Produce(IconType.Cake, 1);
        Produce(IconType.Cake, 1);
        ClaimShownOrder(10, starsAfter: 3);

        Produce(IconType.Broom, 2);
        ClaimShownOrder(11, starsAfter: 6);

        Produce(IconType.Cake, 2);
        Produce(IconType.Broom, 1);
        ClaimShownOrder(12, starsAfter: 11);
        Assert.Empty(Logic.GetNextOrders(config.Orders, state, -1, -1));
        Assert.Equal(25 - 14, state.Energy); // 14 spawns, one energy each

        foreach (var (room, pieces) in new[] { (0, new[] { 100, 101 }), (1, new[] { 200, 201, 202 }) })
        {
            Assert.Equal(room, state.CurrentRoom);
            foreach (var id in pieces)
            {
                var offer = Room.GetPiecesToPurchase(config, state);
                Assert.Equal(id, offer[0].ID);
                Assert.True(Room.IsCanPurchasePiece(id, state, config.Rooms));
                Step(() => Room.BuyPiece(id, state, config.Rooms));
                var completed = false;
                Step(() => completed = RoomCompletion.TryComplete(state, config, Constant.SavePath));
                Assert.Equal(id == pieces[^1], completed);
            }
            Assert.Equal((room + 1, true), (state.CurrentRoom, state.IsRoomCompleted));
            Step(() => Room.RoomAnimationPlayed(state));
            while (state.IconToTake.Count > 0) Step(() => Assert.NotNull(Logic.CollectIcon(state)));
        }

        Assert.Equal(0, state.Stars);
        Assert.Equal([10, 11, 12], state.ClaimedOrders);
        Assert.Equal([100, 101, 200, 201, 202], state.PurchasedPieces);
        Assert.Equal((2, false), (state.CurrentRoom, state.IsRoomCompleted));
        Assert.Empty(Room.GetPiecesToPurchase(config, state));
        Assert.Equal((3, 3, "Garden"), Room.GetRoomProgress(config, state));
        // Room rewards on the board: the Energy item of the kitchen, then the Cake and the Fridge of the garden.
        Assert.Equal(1, Logic.CalculateAmount(new Icon { IconType = IconType.Energy, Value = 2 }, state));
        Assert.Equal(1, Logic.CalculateAmount(new Icon { IconType = IconType.Cake, Value = 3 }, state));
        Assert.Equal(2, state.Cells().Count(c => c.IconType == IconType.Fridge));
        Assert.True(steps > 40);
    }
}
