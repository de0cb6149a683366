// The shipped configuration is complete and consistent: every kind has a chain, the five spawners make
// every kind, orders ask only for what the spawners can make, the rooms can be bought piece by piece
// with the stars the orders pay, and the starting board is a sound place to begin.
using MergeTwo;
using Room = MergeTwo.Logic.Room;

namespace Shell.Tests.MiniGame.Content;

public sealed class ContentConfigTests : MiniGameTestBase
{
    private readonly Config config = MiniGameContent.LoadConfig();

    public ContentConfigTests() => config.Init();

    private static readonly IconType[] Spawners = [IconType.Fridge, IconType.Bag, IconType.Chest, IconType.YellowBag, IconType.Herbology];

    // The lowest level at which some spawner produces the kind, or null when none does.
    private int? LowestSpawnedLevel(IconType kind) => config.IconTypeConfigs
        .SelectMany(c => c.IconsToSpawn).Where(s => s.IconType == kind && s.Weight > 0).Select(s => (int?)s.IconValue).Min();

    [Fact]
    public void Every_kind_has_a_chain_and_the_five_spawners_make_every_item_kind()
    {
        Assert.Empty(config.Problems);
        foreach (var kind in Enum.GetValues<IconType>().Where(k => k != IconType.None))
        {
            var c = Assert.Single(config.IconTypeConfigs, c => c.IconType == kind);
            Assert.Equal(c.Sprites.Count, c.Sprites.Distinct().Count());
            if (Logic.IsSpawner(kind))
            {
                Assert.Equal(3, c.Sprites.Count);
                Assert.True(c.SpawnerCapacities.Zip(c.SpawnerCapacities.Skip(1)).All(p => p.First > 0 && p.Second > p.First), $"{kind}: capacities grow with the level");
                Assert.InRange(c.EnergyDelay, 60, 600);
            }
            else
            {
                Assert.InRange(c.Sprites.Count, 4, 6);
                Assert.Equal(0, LowestSpawnedLevel(kind));
                // The information popup names the source: it must be a spawner that really makes the kind.
                Assert.Contains(config.GetTypeConfig(c.CanBeFoundIn)!.IconsToSpawn, s => s.IconType == kind);
            }
        }
        Assert.Equal(Spawners.Order(), config.IconTypeConfigs.Where(c => c.IconsToSpawn.Count > 0).Select(c => c.IconType).Order());
        // Merging energy items pays: two items of a level give less than one of the next.
        var energy = config.EnergyIconValues;
        Assert.Equal(config.GetTypeConfig(IconType.Energy)!.Sprites.Count, energy.Count);
        Assert.All(energy.Zip(energy.Skip(1)), p => Assert.True(p.Second > 2 * p.First, $"{p.Second} > 2 x {p.First}"));
    }

    [Fact]
    public void Orders_ask_only_for_what_the_spawners_make_and_pay_for_every_room()
    {
        Assert.True(config.Orders.Count >= 20, $"{config.Orders.Count} orders");
        Assert.Equal(config.Orders.Count, config.Orders.Select(o => o.ID).Distinct().Count());
        foreach (var order in config.Orders)
        {
            Assert.False(string.IsNullOrWhiteSpace(order.Name));
            Assert.InRange(order.IconsToCollect.Count, 1, 3);
            Assert.True(order.OrderReward > 0, order.Name);
            foreach (var line in order.IconsToCollect)
            {
                var kind = line.Icon.IconType;
                Assert.False(Logic.IsSpawner(kind) || kind == IconType.Energy, $"{order.Name} asks for {kind}");
                Assert.True(LowestSpawnedLevel(kind) <= line.Icon.Value, $"{order.Name}: nothing makes {kind} {line.Icon.Value}");
                Assert.InRange(line.Icon.Value, 0, config.GetTypeConfig(kind)!.MaxLevel);
                Assert.True(line.Amount > 0, order.Name);
            }
        }
        var stars = config.Orders.Sum(o => o.OrderReward) + config.InitialState.Stars;
        var prices = config.Rooms.Sum(r => r.Pieces.Sum(p => p.Price));
        Assert.True(stars >= prices, $"orders pay {stars} stars, the rooms cost {prices}");
    }

    [Fact]
    public void Every_room_can_be_bought_piece_by_piece_and_rewards_the_board()
    {
        Assert.True(config.Rooms.Count >= 3);
        var state = new State { ListField = State.EmptyField(), Stars = int.MaxValue / 2 };
        foreach (var room in config.Rooms)
        {
            Assert.InRange(room.Pieces.Count, 5, 7);
            Assert.All(room.Pieces, p => Assert.True(p.Price > 0 && p.Icon is not null && p.Text.Length > 0, p.Name));
            Assert.All(new[] { room.LockedSprite, room.CollectedSprite, room.WorkInProgressSprite }, s => Assert.False(string.IsNullOrEmpty(s)));
            Assert.NotEmpty(room.RewardIcons);
            // Conditions stay inside the room, and the shop always offers something until the room is done.
            Assert.All(room.Pieces.SelectMany(p => p.Conditions), id => Assert.Contains(room.Pieces, p => p.ID == id));
            var bought = 0;
            while (Room.GetPiecesToPurchase(config, state) is [var next, ..])
            {
                Room.BuyPiece(next.ID, state, config.Rooms);
                bought++;
            }
            Assert.Equal(room.Pieces.Count, bought);
            Assert.True(Room.CompleteRoom(state, config));
        }
        Assert.Equal(config.Rooms.Count, state.CurrentRoom);
        Assert.Equal(config.Rooms.Sum(r => r.RewardIcons.Length), state.IconToTake.Count);
    }

    [Fact]
    public void The_starting_board_holds_each_spawner_full_an_energy_item_and_room_to_play()
    {
        var state = FileManager.GetState(config, Constant.SavePath);
        StateJson.CheckBoard(state.ListField, "initial-field");
        var spawners = state.Cells().Where(c => Logic.IsSpawner(c.IconType)).ToList();
        Assert.Equal(Spawners.Order(), spawners.Select(c => c.IconType).Order());
        Assert.All(spawners, s => Assert.Equal(config.GetTypeConfig(s.IconType)!.SpawnerCapacities[s.Value], s.Capacity));
        Assert.All(state.Cells().Where(c => !Logic.IsSpawner(c.IconType)), c => Assert.Equal((0, 0L), (c.Capacity, c.RechargeTime)));
        Assert.Contains(state.Cells(), Logic.IsEnergyIcon);
        Assert.True(state.Cells().Count(c => c.IconType == IconType.None) >= 40);
        Assert.True(state.Energy > 0);
        Assert.Equal((0, 0, false), (state.Stars, state.CurrentRoom, state.IsRoomCompleted));
        // The first order is a lesson: one merge of what the board already holds delivers it.
        var first = config.Orders[0];
        var line = Assert.Single(first.IconsToCollect);
        Assert.Equal(2, Logic.CalculateAmount(new Icon { IconType = line.Icon.IconType, Value = line.Icon.Value - 1 }, state));
    }
}
