// Merging, spawning, recharging, energy items, rewards and the editor's random board.
using Engine.Platform;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame;

/// <summary>
/// Exercises the board rules in Logic on states built cell by cell with Put, with a scripted Random
/// and a hand-driven Clock in place of chance and time. Logic changes the State and its cells in
/// place, so the tests keep references to cells and look at them again after the call. A recurring
/// rule is that a cell's capacity outlives the item in it: emptying or refilling a cell leaves the
/// number alone.
/// </summary>
public sealed class BoardRulesTests : MiniGameTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a test may change this
    /// configuration without affecting another.
    /// </summary>
    private readonly Config config = Build();
    private IconTypeConfig Brooms => config.GetTypeConfig(IconType.Broom)!;

    public static TheoryData<string, int, int, int, int, bool> MergeCases => new()
    {
        // name, a level, b level, a column, b column, can merge
        { "level 2 onto level 2 (max 3)", 2, 2, 0, 1, true },
        { "level 3 onto level 3 is at the maximum", 3, 3, 0, 1, false },
        { "different levels", 1, 2, 0, 1, false },
        { "the same cell", 1, 1, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Merging_needs_equal_items_below_the_maximum_on_different_cells(string name, int aLevel, int bLevel, int ax, int bx, bool expected)
    {
        var state = EmptyState();
        var a = Put(state, ax, 0, IconType.Broom, aLevel);
        // Equal columns stand for dropping an item on its own cell, so the same object is passed
        // twice.
        var b = ax == bx ? a : Put(state, bx, 0, IconType.Broom, bLevel);
        Assert.True(expected == Logic.IsCanMerge(a, b, Brooms), name);
    }

    [Fact]
    public void Merging_refuses_missing_and_empty_items()
    {
        var state = EmptyState();
        var broom = Put(state, 0, 0, IconType.Broom, 1);
        using var log = new LogCapture();
        Assert.False(Logic.IsCanMerge(null, broom, Brooms));
        Assert.False(Logic.IsCanMerge(broom, null, Brooms));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "NULL");
        Assert.False(Logic.IsCanMerge(state.CellAt(new Pos(1, 0)), state.CellAt(new Pos(2, 0)), Brooms)); // two empty cells
        // The clone is moved to another cell so that neither the same-cell rule nor a level
        // difference can refuse it; only the missing configuration is left.
        Assert.False(Logic.IsCanMerge(broom, broom.Clone().With(p => p.Pos = new Pos(3, 3)), null)); // no kind configuration
    }

    [Fact]
    public void Merge_raises_the_target_and_empties_the_source_but_keeps_its_capacity()
    {
        var state = EmptyState();
        var a = Put(state, 0, 0, IconType.Fridge, 1, capacity: 3, recharge: 77);
        var b = Put(state, 4, 2, IconType.Fridge, 1, capacity: 1, recharge: 99);

        var merged = Logic.Merge(a, b, state);

        Assert.Same(b, merged);
        // The second argument is the target: it rises from level 1 to 2 and keeps its own capacity
        // and recharge time. The source loses kind and level but holds on to its 3 and 77.
        Assert.Equal((IconType.Fridge, 2, 1, 99L), (b.IconType, b.Value, b.Capacity, b.RechargeTime));
        Assert.Equal((IconType.None, 0, 3, 77L), (a.IconType, a.Value, a.Capacity, a.RechargeTime));
        // Without this case the merge would raise the item and then empty it, as source and target
        // are one cell. The level has to stay 2.
        Assert.Same(b, Logic.Merge(b, b, state)); // its own cell: nothing is lost
        Assert.Equal(2, b.Value);
    }

    [Theory]
    [InlineData(0, IconType.Cake)]   // tickets: Cake, Cake, Cake, Broom
    [InlineData(2, IconType.Cake)]
    [InlineData(3, IconType.Broom)]
    public void Spawn_draws_a_ticket_weighted_by_the_spawn_table(int draw, IconType expected)
    {
        // Weights of 3 for Cake and 1 for Broom make four tickets, so draws 0 to 2 give Cake and
        // draw 3 gives Broom.
        var state = EmptyState(energy: 5);
        var fridge = Put(state, 0, 0, IconType.Fridge, 0, capacity: 2);
        Random.Enqueue(draw);

        Logic.SpawnIcon(fridge, state, config.IconTypeConfigs);

        // A spawn makes one draw, and its range is the sum of the weights.
        Assert.Equal([4], Random.Ranges);
        var target = state.CellAt(new Pos(0, 1))!; // first empty cell in scan order
        Assert.Equal((expected, 0), (target.IconType, target.Value));
        // Capacity falls from 2 to 1 and energy from 5 to 4. As one spawn is left, no recharge
        // starts and its time stays 0.
        Assert.Equal((1, 0L, 4), (fridge.Capacity, fridge.RechargeTime, state.Energy));
        var fly = state.FlyIconAnimation!;
        Assert.Equal((new Pos(0, 0), new Pos(0, 1), expected, 0), (fly.From, fly.To, fly.IconType, fly.Value));
    }

    [Fact]
    public void Spawn_into_a_merged_away_cell_keeps_that_cells_capacity()
    {
        var state = EmptyState();
        var fridge = Put(state, 0, 0, IconType.Fridge, 0, capacity: 2);
        var a = Put(state, 0, 1, IconType.Fridge, 2, capacity: 5);
        var b = Put(state, 3, 0, IconType.Fridge, 2, capacity: 6);
        // The order matters: the filling comes after the three fridges are placed and before the
        // merge, so that the merge alone opens a free cell. Merge is given no kind configuration,
        // so it also works on level 2, the fridge's highest; that limit is checked by IsCanMerge.
        TestConfig.FillBoard(state);
        Logic.Merge(a, b, state); // (0,1) is now the only empty cell, with capacity 5

        Logic.SpawnIcon(fridge, state, config.IconTypeConfigs);

        Assert.Equal((IconType.Cake, 5), (a.IconType, a.Capacity));
    }

    [Fact]
    public void The_last_spawn_starts_a_recharge_that_ends_only_strictly_after_its_time()
    {
        var state = EmptyState(energy: 3);
        var fridge = Put(state, 2, 3, IconType.Fridge, 1, capacity: 1);

        Logic.SpawnIcon(fridge, state, config.IconTypeConfigs);
        // Using up the last capacity sets the recharge time to now plus 300 seconds, the kind's
        // EnergyDelay.
        Assert.Equal((0, StartSeconds + 300, 2), (fridge.Capacity, fridge.RechargeTime, state.Energy));
        Assert.False(Logic.IsCanSpawn(fridge, state));

        var recharged = new List<Pos>();
        Clock.Advance(300); // now == RechargeTime: not yet
        Logic.TryRechargeIcons(state, config.IconTypeConfigs, recharged);
        Assert.Empty(recharged);
        Assert.Equal(0, fridge.Capacity);

        Clock.Advance(1);
        Logic.TryRechargeIcons(state, config.IconTypeConfigs, recharged);
        // At 301 seconds the time has truly passed. The method adds the positions it refilled to
        // the list the caller hands in.
        Assert.Equal([new Pos(2, 3)], recharged);
        Assert.Equal((4, 0L), (fridge.Capacity, fridge.RechargeTime)); // capacity of level 1
    }

    [Fact]
    public void A_spawner_with_nothing_pending_refills_at_once_and_a_level_without_capacity_stays_empty()
    {
        var state = EmptyState();
        var fresh = Put(state, 0, 0, IconType.Fridge, 2, capacity: 0, recharge: 0);
        // An empty spawner with recharge time 0 has nothing to wait for and is refilled at once.
        // Level 7 has no entry among the three capacities, so this one stays at 0 and is not
        // reported as recharged.
        var broken = Put(state, 1, 0, IconType.Fridge, 7, capacity: 0, recharge: 0); // level beyond SpawnerCapacities
        var recharged = new List<Pos>();

        Logic.TryRechargeIcons(state, config.IconTypeConfigs, recharged);

        Assert.Equal([fresh.Pos], recharged);
        Assert.Equal(6, fresh.Capacity);
        Assert.Equal(0, broken.Capacity);
    }

    [Fact]
    public void Spawning_needs_a_spawner_energy_capacity_a_free_cell_and_tickets()
    {
        var state = EmptyState(energy: 0);
        var fridge = Put(state, 0, 0, IconType.Fridge, 0, capacity: 9);
        // The Cake gets the same capacity as the fridge, so only its kind can be the reason for
        // refusing it.
        var cake = Put(state, 1, 0, IconType.Cake, 0, capacity: 9);
        Assert.False(Logic.IsCanSpawn(fridge, state)); // no energy
        state.Energy = 1;
        Assert.True(Logic.IsCanSpawn(fridge, state));
        Assert.False(Logic.IsCanSpawn(cake, state)); // not a spawner

        TestConfig.FillBoard(state);
        // The bytes of the whole state are compared, so a refused spawn that still took energy or
        // capacity would be noticed.
        var before = StateJson.Write(state);
        Logic.SpawnIcon(fridge, state, config.IconTypeConfigs); // full board
        Assert.Equal(before, StateJson.Write(state));

        // Freeing a cell removes the full board as a reason, which leaves the total weight of 0 as
        // the only obstacle.
        Logic.RemoveIcon(state, new Pos(5, 5));
        var noTickets = new List<IconTypeConfig> { new() { IconType = IconType.Fridge, IconsToSpawn = { new SpawnableIcon { Weight = 0 } } } };
        before = StateJson.Write(state);
        using var log = new LogCapture();
        Logic.SpawnIcon(fridge, state, noTickets);
        Assert.Equal(before, StateJson.Write(state));
        Assert.True(log.Contains("Fridge has nothing to spawn"));
    }

    [Fact]
    public void Energy_items_grant_the_value_of_their_level_and_leave_the_board()
    {
        var state = EmptyState(energy: 2);
        var energy = Put(state, 3, 3, IconType.Energy, 1, capacity: 4);
        var cake = Put(state, 4, 4, IconType.Cake, 1);

        // An item of another kind is ignored: it stays on the board and grants nothing.
        Logic.UseEnergyIcon(cake, config.EnergyIconValues, state);
        Assert.Equal((2, IconType.Cake), (state.Energy, cake.IconType));

        Logic.UseEnergyIcon(energy, config.EnergyIconValues, state);
        // Level 1 grants 5, so 2 becomes 7. The emptied cell keeps its capacity of 4.
        Assert.Equal((7, IconType.None, 0, 4), (state.Energy, energy.IconType, energy.Value, energy.Capacity));

        // The values cover levels 0 to 2. An item above that is not used up, so the player does
        // not lose it for nothing.
        var tooHigh = Put(state, 5, 5, IconType.Energy, 3); // no value for level 3
        Logic.UseEnergyIcon(tooHigh, config.EnergyIconValues, state);
        Assert.Equal((7, IconType.Energy), (state.Energy, tooHigh.IconType));
    }

    /// <summary>
    /// Sums are clamped to the range 0 to int.MaxValue: 2 with a grant of -5 would be -3 and
    /// becomes 0, and int.MaxValue - 3 plus 10 stops at the maximum. The item is used up in these
    /// cases too.
    /// </summary>
    [Theory]
    [InlineData("energy item near the top", int.MaxValue - 3, 10, int.MaxValue)]
    [InlineData("energy item at the top", int.MaxValue, 1, int.MaxValue)]
    [InlineData("negative grant below zero", 2, -5, 0)]
    public void Energy_saturates_instead_of_wrapping(string _, int energy, int grant, int expected)
    {
        var state = EmptyState(energy: energy);
        var item = Put(state, 3, 3, IconType.Energy, 0);
        Logic.UseEnergyIcon(item, [grant], state);
        Assert.Equal((expected, IconType.None), (state.Energy, item.IconType));
    }

    [Fact]
    public void Order_rewards_saturate_the_stars_and_an_endless_recharge_stays_in_the_future()
    {
        var state = EmptyState(energy: 1);
        // One below the maximum, so a reward of 2 or more would wrap to a negative count if it
        // were simply added.
        state.Stars = int.MaxValue - 1;
        Put(state, 0, 0, IconType.Cake, 1);
        Put(state, 0, 1, IconType.Cake, 1);
        Logic.ClaimOrder(config.Orders[0], state);
        Assert.Equal(int.MaxValue, state.Stars);

        var fridge = Put(state, 2, 3, IconType.Fridge, 1, capacity: 1);
        // Now plus long.MaxValue would overflow to a negative time, which lies in the past, and
        // the spawner would refill at once. The sum has to stop at long.MaxValue instead.
        var endless = new List<IconTypeConfig> { new() { IconType = IconType.Fridge, EnergyDelay = long.MaxValue, SpawnerCapacities = { 1, 1 },
            IconsToSpawn = { new SpawnableIcon { IconType = IconType.Cake, Weight = 1 } } } };
        Logic.SpawnIcon(fridge, state, endless);
        Assert.Equal(long.MaxValue, fridge.RechargeTime);
        var recharged = new List<Pos>();
        Logic.TryRechargeIcons(state, endless, recharged);
        Assert.Empty(recharged);
    }

    [Fact]
    public void Rewards_queue_clones_and_are_placed_one_at_a_time_while_there_is_room()
    {
        var state = EmptyState();
        // A recharge time on the configured reward makes it visible that the queued clone starts
        // with 0.
        config.Rooms[1].RewardIcons[1].RechargeTime = 1234;
        Logic.GiveReward(state, config, 1);
        Assert.Equal([(IconType.Cake, 3), (IconType.Fridge, 1)], state.IconToTake.Select(i => (i.IconType, i.Value)));
        Assert.Equal(0, state.IconToTake[1].RechargeTime);
        // The queue must not share objects with the configuration, or later changes to a queued
        // item would alter the room's reward.
        Assert.NotSame(config.Rooms[1].RewardIcons[0], state.IconToTake[0]);

        TestConfig.FillBoard(state);
        Assert.Null(Logic.CollectIcon(state)); // full board: nothing changes
        Assert.Equal(2, state.IconToTake.Count);

        var free = state.CellAt(new Pos(6, 2))!;
        // Set before the removal, so that the 8 has to survive both RemoveIcon and the placing of
        // the reward.
        free.Capacity = 8;
        Logic.RemoveIcon(state, free.Pos);
        Assert.Same(free, Logic.CollectIcon(state));
        // The reward queued first is placed first, and the Fridge behind it keeps waiting.
        Assert.Equal((IconType.Cake, 3, 8), (free.IconType, free.Value, free.Capacity));
        Assert.Single(state.IconToTake);

        Logic.GiveReward(state, config, 5); // no such room: logged, nothing queued
        Assert.Single(state.IconToTake);
    }

    [Fact]
    public void Random_board_uses_every_draw_and_gives_spawners_their_capacity()
    {
        var state = EmptyState();
        var icons = new List<Icon> { new() { IconType = IconType.Cake, Value = 1 }, new() { IconType = IconType.Fridge, Value = 2 } };
        // One draw for each of the 63 cells, alternating between the two items, so column 0 begins
        // with Cake in row 0 and Fridge in row 1.
        Random.Enqueue(Enumerable.Range(0, 63).Select(i => i % 2).ToArray());

        Logic.RandomizeState(state, config.IconTypeConfigs, icons);

        Assert.All(Random.Ranges, r => Assert.Equal(2, r));
        Assert.Equal(63, Random.Ranges.Count);
        Assert.Equal((IconType.Cake, 1), (state.ListField[0].Icons[0].IconType, state.ListField[0].Icons[0].Value));
        // The listed Fridge has no capacity of its own; the 6 comes from the kind's configuration
        // for level 2.
        Assert.Equal((IconType.Fridge, 2, 6), (state.ListField[0].Icons[1].IconType, state.ListField[0].Icons[1].Value, state.ListField[0].Icons[1].Capacity));
    }
}

internal static class IconTestExtensions
{
    /// <summary>
    /// Changes the given icon itself and returns it for chaining, so call it on a clone when the
    /// item on the board must stay as it is.
    /// </summary>
    public static Icon With(this Icon icon, Action<Icon> change)
    {
        change(icon);
        return icon;
    }
}
