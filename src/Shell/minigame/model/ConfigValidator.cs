// Finds the faults of a mini-game configuration that would otherwise surface as wrong play or index
// errors: kinds without a configuration, levels beyond a kind's sprites, spawners without a spawn
// table or capacities, energy levels without a value, negative levels and amounts, duplicate IDs.
namespace MergeTwo;

/// <summary>Checks a configuration and describes each fault with the field that holds it.</summary>
public static class ConfigValidator
{
    /// <summary>One line per fault; empty when the configuration is sound.</summary>
    public static List<string> Check(Config config)
    {
        var faults = new List<string>();
        // Faults are only collected here, in the order the checks meet them; Config.Init stores
        // the list and logs each line.
        void Fault(string text) => faults.Add("MergeTwo config: " + text);

        // Holds the entry that play will use for each kind, since Config.BuildMap also keeps the
        // first. The checks below look kinds up here, so this loop must finish before they run.
        var first = new Dictionary<IconType, IconTypeConfig>();
        for (var i = 0; i < config.IconTypeConfigs.Count; i++)
        {
            var c = config.IconTypeConfigs[i];
            var at = $"IconTypeConfigs[{i}] ({c.IconType})";
            // A repeated entry is reported once and skipped, so its own sprites, delay and spawn
            // table go unchecked.
            if (!first.TryAdd(c.IconType, c)) { Fault($"{at}: the kind appears again; the first entry is used"); continue; }
            if (c.Sprites.Count == 0 && c.IconType != IconType.None) Fault($"{at}: Sprites is empty");
            if (c.EnergyDelay < 0) Fault($"{at}: EnergyDelay {c.EnergyDelay} is negative");
        }

        // Checks one reference to an item: its kind needs an entry and its level must index that
        // entry's Sprites. With 3 sprites, levels 0 to 2 pass and level 3 is reported. An unknown
        // kind returns early because there is no sprite count to compare with.
        void Item(string at, IconType kind, int level, bool emptyAllowed = false)
        {
            if (kind == IconType.None && emptyAllowed) return;
            if (!first.TryGetValue(kind, out var c)) { Fault($"{at}: {kind} has no entry in IconTypeConfigs"); return; }
            if (level < 0) Fault($"{at}: level {level} of {kind} is negative");
            else if (level >= c.Sprites.Count) Fault($"{at}: level {level} of {kind} is beyond its {c.Sprites.Count} sprites");
        }

        foreach (var (kind, c) in first)
        {
            var at = $"IconTypeConfigs ({kind})";
            if (IsSpawnerKind(kind))
            {
                // Negative weights count as 0 so they cannot cancel positive ones: 5 and -5 give
                // 5, not 0. An empty table also sums to 0 and is reported. The sum is taken in
                // long because Sum over int throws on overflow.
                if (c.IconsToSpawn.Sum(s => (long)Math.Max(0, s.Weight)) == 0) Fault($"{at}: IconsToSpawn gives no tickets");
                // One capacity is needed per level, and levels are counted by sprites; surplus
                // entries are accepted.
                if (c.SpawnerCapacities.Count < c.Sprites.Count)
                    Fault($"{at}: SpawnerCapacities has {c.SpawnerCapacities.Count} entries for {c.Sprites.Count} levels");
            }
            // Runs for every kind with a spawn table, not just the spawner kinds tested above.
            for (var s = 0; s < c.IconsToSpawn.Count; s++)
            {
                var spawn = c.IconsToSpawn[s];
                Item($"{at}.IconsToSpawn[{s}]", spawn.IconType, spawn.IconValue);
                if (spawn.Weight < 0) Fault($"{at}.IconsToSpawn[{s}]: Weight {spawn.Weight} is negative");
            }
            if (c.CanBeFoundIn != IconType.None && !first.ContainsKey(c.CanBeFoundIn))
                Fault($"{at}.CanBeFoundIn: {c.CanBeFoundIn} has no entry in IconTypeConfigs");
        }
        // Energy values are indexed by level, so a shorter list would leave the top levels without
        // one.
        if (first.TryGetValue(IconType.Energy, out var energy) && config.EnergyIconValues.Count < energy.Sprites.Count)
            Fault($"EnergyIconValues has {config.EnergyIconValues.Count} entries for {energy.Sprites.Count} Energy levels");

        if (!string.IsNullOrEmpty(config.InitialStateFile))
        {
            // A board that cannot be parsed becomes one fault line, so the checks after it still
            // run.
            try
            {
                var field = StateJson.ReadFieldText(config.InitialStateFile);
                // x is the column and y the row within it; cells of kind None are empty and pass.
                for (var x = 0; x < field.Count; x++)
                    for (var y = 0; y < field[x].Icons.Count; y++)
                        Item($"InitialStateFile[{x}].Icons[{y}]", field[x].Icons[y].IconType, field[x].Icons[y].Value, emptyAllowed: true);
            }
            catch (SaveFormatException e)
            {
                Fault($"InitialStateFile: {e.Message}");
            }
        }
        else
        {
            Fault("InitialStateFile is empty; new players start on an empty board");
        }

        var initial = config.InitialState;
        if (initial.CurrentRoom < 0) Fault($"InitialState.CurrentRoom {initial.CurrentRoom} is negative");
        for (var i = 0; i < initial.IconToTake.Count; i++)
            Item($"InitialState.IconToTake[{i}]", initial.IconToTake[i].IconType, initial.IconToTake[i].Value);

        var orderIds = new HashSet<int>();
        for (var o = 0; o < config.Orders.Count; o++)
        {
            var order = config.Orders[o];
            if (!orderIds.Add(order.ID)) Fault($"Orders[{o}]: ID {order.ID} is used by an earlier order");
            for (var l = 0; l < order.IconsToCollect.Count; l++)
            {
                var line = order.IconsToCollect[l];
                Item($"Orders[{o}].IconsToCollect[{l}]", line.Icon.IconType, line.Icon.Value);
                if (line.Amount < 0) Fault($"Orders[{o}].IconsToCollect[{l}]: Amount {line.Amount} is negative");
            }
        }

        // IDs from all rooms are gathered before any condition is checked, so a condition may name
        // a piece of a later room. Piece IDs must be unique across rooms, not just within one.
        var pieceIds = new HashSet<int>();
        for (var r = 0; r < config.Rooms.Count; r++)
            foreach (var piece in config.Rooms[r].Pieces)
                if (!pieceIds.Add(piece.ID)) Fault($"Rooms[{r}]: piece ID {piece.ID} is used by an earlier piece");
        for (var r = 0; r < config.Rooms.Count; r++)
        {
            var room = config.Rooms[r];
            for (var p = 0; p < room.Pieces.Count; p++)
            {
                var piece = room.Pieces[p];
                if (piece.Price < 0) Fault($"Rooms[{r}].Pieces[{p}]: Price {piece.Price} is negative");
                foreach (var condition in piece.Conditions)
                    if (!pieceIds.Contains(condition))
                        Fault($"Rooms[{r}].Pieces[{p}]: condition {condition} names no piece; the piece can never be offered");
            }
            for (var k = 0; k < room.RewardIcons.Length; k++)
                Item($"Rooms[{r}].RewardIcons[{k}]", room.RewardIcons[k].IconType, room.RewardIcons[k].Value);
        }
        return faults;
    }

    /// <summary>
    /// The enum's number decides: 999 is an ordinary kind, 1000 a spawner that needs spawn weights
    /// and capacities. Renumbering a kind across this limit changes which checks apply to it.
    /// </summary>
    private static bool IsSpawnerKind(IconType kind) => (int)kind >= 1000;
}
