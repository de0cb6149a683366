// Spawners: what they produce (weighted tickets), what a spawn costs, and when an exhausted spawner refills.
using Engine.Platform;

namespace MergeTwo;

public static partial class Logic
{
    /// <summary>True when <paramref name="icon"/> is a spawner, there is energy, and its cell has capacity left.</summary>
    public static bool IsCanSpawn(Icon icon, State state) =>
        IsSpawner(icon.IconType) && state.Energy > 0 && state.CellAt(icon.Pos) is { Capacity: > 0 };

    /// <summary>Produces one item of the spawner's table in the first empty cell, at the cost of one energy and one
    /// capacity; an exhausted spawner starts its recharge. Changes nothing when it cannot spawn.</summary>
    public static void SpawnIcon(Icon spawner, State state, List<IconTypeConfig> iconTypeConfigs)
    {
        if (!IsCanSpawn(spawner, state) || GetFreeIcon(state) is not { } target) return;
        var source = state.CellAt(spawner.Pos)!;
        var config = FirstConfig(iconTypeConfigs, spawner.IconType);
        var tickets = new List<SpawnableIcon>();
        foreach (var entry in config?.IconsToSpawn ?? [])
            for (var n = 0; n < entry.Weight; n++) tickets.Add(entry);
        if (tickets.Count == 0)
        {
            EngineLog.Error($"MergeTwo: {spawner.IconType} has nothing to spawn");
            return;
        }
        var drawn = tickets[Random.Next(tickets.Count)];

        target.Value = drawn.IconValue;
        target.IconType = drawn.IconType;
        state.FlyIconAnimation = new AnimationItem { From = source.Pos, To = target.Pos, IconType = drawn.IconType, Value = drawn.IconValue };
        source.Capacity -= 1;
        if (source.Capacity == 0)
        {
            // A huge delay means "never" rather than a time that wraps into the past.
            var now = GetTimestamp();
            source.RechargeTime = now + Math.Min(config!.EnergyDelay, long.MaxValue - now);
        }
        state.Energy -= 1;
    }

    /// <summary>Refills every exhausted spawner whose recharge time is strictly past, and lists their cells in
    /// <paramref name="recharges"/>.</summary>
    public static void TryRechargeIcons(State state, List<IconTypeConfig> iconTypeConfigs, List<Pos> recharges)
    {
        var now = GetTimestamp();
        // Plain loops: the board scene runs this every frame and must not allocate.
        var field = state.ListField;
        for (var x = 0; x < field.Count; x++)
        {
            var column = field[x].Icons;
            for (var y = 0; y < column.Count; y++)
            {
                var cell = column[y];
                if (!IsSpawner(cell.IconType) || cell.Capacity != 0 || cell.RechargeTime >= now) continue;
                // A level without a capacity is a configuration fault (reported at start); the spawner stays empty.
                if (SpawnerCapacity(iconTypeConfigs, cell) is not { } capacity) continue;
                cell.Capacity = capacity;
                cell.RechargeTime = 0;
                recharges.Add(cell.Pos);
            }
        }
    }
}
