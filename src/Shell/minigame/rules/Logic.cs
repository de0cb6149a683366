// The rule book of the board: merging, spawning and recharging, energy items, orders, rewards and
// removal. Static operations over a State and the configuration; no state of its own besides the
// injected random source and clock. Callers announce the changes on the event bus.
// Configuration faults (reported by Config.Init) never turn into index errors here: a rule that
// would read past a table changes nothing. Balances saturate instead of wrapping around: energy and
// stars stay between 0 and the largest 32-bit number whatever a configuration grants.
using Engine.Platform;

namespace MergeTwo;

/// <summary>The rules of the merge-two board.</summary>
public static partial class Logic
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public IRandomSource Random = new SharedRandomSource();
        public TimeProvider Clock = TimeProvider.System;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The random source of spawns and of the editor's random board.</summary>
    public static IRandomSource Random { get => S.Random; set => S.Random = value; }

    /// <summary>The wall clock that "now" is read from.</summary>
    public static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    // ---- items ----

    /// <summary>True when both items have the same kind and level.</summary>
    public static bool IsEqual(Icon a, Icon b) => a.IconType == b.IconType && a.Value == b.Value;

    /// <summary>True when the kind is a spawner (value 1000 or more).</summary>
    public static bool IsSpawner(IconType iconType) => (int)iconType >= 1000;

    /// <summary>True when the item is an energy item.</summary>
    public static bool IsEnergyIcon(Icon icon) => icon.IconType == IconType.Energy;

    /// <summary>Now, in whole UTC Unix seconds.</summary>
    public static long GetTimestamp() => Clock.GetUtcNow().ToUnixTimeSeconds();

    // ---- merging ----

    /// <summary>True when <paramref name="a"/> may be dropped on <paramref name="b"/>: both present and not empty,
    /// different cells, equal, and below the maximum level of the kind described by <paramref name="iconConfig"/>.</summary>
    public static bool IsCanMerge(Icon? a, Icon? b, IconTypeConfig? iconConfig)
    {
        if (a is null || b is null)
        {
            EngineLog.Error("NULL");
            return false;
        }
        if (iconConfig is null) return false;
        return a.IconType != IconType.None && b.IconType != IconType.None
            && a.Pos != b.Pos
            && IsEqual(a, b)
            && (a.Value < iconConfig.MaxLevel || b.Value < iconConfig.MaxLevel);
    }

    /// <summary>Merges <paramref name="a"/> into <paramref name="b"/>: the cell of b goes up one level, the cell of a
    /// is emptied; returns the cell of b (null when either cell is off the board).</summary>
    public static Icon? Merge(Icon a, Icon b, State state)
    {
        var from = state.CellAt(a.Pos);
        var into = state.CellAt(b.Pos);
        if (from is null || into is null) return null;
        // Dropping an item on its own cell must not destroy it.
        if (ReferenceEquals(from, into)) return into;
        into.Value += 1;
        Empty(from);
        return into;
    }

    // ---- board ----

    /// <summary>Replaces the board with a new empty 9 x 7 board.</summary>
    public static void FillFieldIcons(State state) => state.ListField = State.EmptyField();

    /// <summary>The number of cells equal to <paramref name="icon"/>.</summary>
    public static int CalculateAmount(Icon icon, State state) => state.Cells().Count(c => IsEqual(c, icon));

    /// <summary>The first cell in scan order equal to <paramref name="icon"/>, or null.</summary>
    public static Icon? GetFirstIcon(Icon icon, State state) => state.Cells().FirstOrDefault(c => IsEqual(c, icon));

    /// <summary>Every cell equal to <paramref name="icon"/>, in scan order.</summary>
    public static List<Icon> GetAllSimilarIcons(Icon icon, State state) => state.Cells().Where(c => IsEqual(c, icon)).ToList();

    /// <summary>True when some cell is empty.</summary>
    public static bool IsCanAddIcon(State state) => GetFreeIcon(state) is not null;

    /// <summary>The first empty cell in scan order, or null.</summary>
    public static Icon? GetFreeIcon(State state) => state.Cells().FirstOrDefault(c => c.IconType == IconType.None);

    /// <summary>Empties the cell at <paramref name="pos"/>.</summary>
    public static void RemoveIcon(State state, Pos pos)
    {
        if (state.CellAt(pos) is { } cell) Empty(cell);
    }

    // Emptying keeps the spawner counters of the cell, as the board has always done.
    private static void Empty(Icon cell)
    {
        cell.IconType = IconType.None;
        cell.Value = 0;
    }

    private static IconTypeConfig? FirstConfig(IEnumerable<IconTypeConfig> configs, IconType kind) =>
        configs.FirstOrDefault(c => c.IconType == kind);

    // ---- energy items ----

    /// <summary>Consumes an energy item: adds the energy of its level and empties its cell; other kinds are left alone.</summary>
    public static void UseEnergyIcon(Icon icon, List<int> energyIconsValues, State state)
    {
        if (!IsEnergyIcon(icon)) return;
        if (icon.Value < 0 || icon.Value >= energyIconsValues.Count)
        {
            EngineLog.Error($"MergeTwo: no energy value for Energy level {icon.Value}; the item is kept");
            return;
        }
        if (state.CellAt(icon.Pos) is not { } cell) return;
        state.Energy = AddToBalance(state.Energy, energyIconsValues[icon.Value]);
        Empty(cell);
    }

    // A balance plus a grant, held between 0 and int.MaxValue.
    private static int AddToBalance(int balance, int grant) => (int)Math.Clamp((long)balance + grant, 0, int.MaxValue);

    // ---- rewards ----

    /// <summary>Queues copies of the reward items of room <paramref name="room"/> for the board.</summary>
    public static void GiveReward(State state, Config config, int room)
    {
        if (room < 0 || room >= config.Rooms.Count)
        {
            EngineLog.Error($"MergeTwo: there is no room {room} to reward");
            return;
        }
        foreach (var reward in config.Rooms[room].RewardIcons) state.IconToTake.Add(reward.Clone());
    }

    /// <summary>Places the next queued reward in the first empty cell and returns that cell; null when the queue
    /// is empty or the board is full.</summary>
    public static Icon? CollectIcon(State state)
    {
        if (state.IconToTake.Count == 0 || GetFreeIcon(state) is not { } cell) return null;
        var reward = state.IconToTake[0];
        cell.IconType = reward.IconType;
        cell.Value = reward.Value;
        state.IconToTake.RemoveAt(0);
        return cell;
    }

    // ---- editor ----

    /// <summary>Editor tool: fills every cell with a random entry of <paramref name="icons"/>; spawners get the
    /// capacity of their level.</summary>
    public static void RandomizeState(State state, List<IconTypeConfig> iconTypeConfigs, List<Icon> icons)
    {
        if (icons.Count == 0) return;
        foreach (var cell in state.Cells())
        {
            var pick = icons[Random.Next(icons.Count)];
            cell.IconType = pick.IconType;
            cell.Value = pick.Value;
            if (IsSpawner(cell.IconType) && SpawnerCapacity(iconTypeConfigs, cell) is { } capacity)
                cell.Capacity = capacity;
        }
    }

    private static int? SpawnerCapacity(List<IconTypeConfig> configs, Icon spawner)
    {
        var capacities = FirstConfig(configs, spawner.IconType)?.SpawnerCapacities;
        return capacities is not null && spawner.Value >= 0 && spawner.Value < capacities.Count ? capacities[spawner.Value] : null;
    }
}
