// A simple greedy player of the mini-game, acting only through the board rules (Logic, Logic.Room,
// RoomCompletion) the views call: it claims what is ready, buys what it can afford, merges towards the
// orders on show, keeps its energy up with energy items and the energy spawner, spawns from the
// spawners that make what the orders lack, waits out recharges on the stepped clock, and uses the
// removal tool only when the board is full. One call of Step is one player action. It never looks
// ahead at the random draws, so whatever it finishes a player can finish too. What it decides is
// carried out by its hands: straight through the rules (RuleHands), or through the views with a
// pointer (the views' playthrough).
using Engine.Core;
using MergeTwo;
using Room = MergeTwo.Logic.Room;

namespace Shell.Tests.MiniGame.Content;

/// <summary>How the bot's decisions are carried out.</summary>
public interface IPlayerHands
{
    /// <summary>Before each decision (the views' recharge runs every frame by itself).</summary>
    void BeforeStep();
    void Merge(Icon dragged, Icon target);
    void Spawn(Icon spawner);
    void UseEnergy(Icon item);
    void Claim(Order order);
    /// <summary>Buys the piece and sees its sequence through; true when it completed the room.</summary>
    bool Buy(Piece piece);
    /// <summary>Closes the reward popup of a completed room.</summary>
    void CloseRoomReward();
    /// <summary>Places the next reward; the cell it went to.</summary>
    Icon? PlaceReward();
    void Remove(Icon cell);
    void Wait(long seconds);
}

/// <summary>Hands that act straight through the rules, as the views would call them.</summary>
public sealed class RuleHands(Func<State> state, Config config, ManualClock clock) : IPlayerHands
{
    public void BeforeStep() => Logic.TryRechargeIcons(state(), config.IconTypeConfigs, new List<Pos>());
    public void Merge(Icon dragged, Icon target) => Logic.Merge(dragged, target, state());
    public void Spawn(Icon spawner) => Logic.SpawnIcon(spawner, state(), config.IconTypeConfigs);
    public void UseEnergy(Icon item) => Logic.UseEnergyIcon(item, config.EnergyIconValues, state());
    public void Claim(Order order) => Logic.ClaimOrder(order, state());

    public bool Buy(Piece piece)
    {
        Room.BuyPiece(piece.ID, state(), config.Rooms);
        Room.AnimatePiece(piece.ID, state());
        return RoomCompletion.TryComplete(state(), config);
    }

    public void CloseRoomReward() => Room.RoomAnimationPlayed(state());
    public Icon? PlaceReward() => Logic.CollectIcon(state());
    public void Remove(Icon cell) => Logic.RemoveIcon(state(), cell.Pos);
    public void Wait(long seconds) => clock.Advance(seconds);
}

public sealed class GreedyBot(Config config, State state, ManualClock clock, IPlayerHands? hands = null)
{
    /// <summary>Below this energy the bot refills from energy items and the energy spawner first.</summary>
    public const int LowEnergy = 10;

    /// <summary>Energy kept back for the energy spawner.</summary>
    public const int EnergyReserve = 2;

    /// <summary>The state played; replaced when the test reloads it from the save.</summary>
    public State State { get; set; } = state;

    private IPlayerHands Hands => hands ??= new RuleHands(() => State, config, clock);

    public int Moves { get; private set; }
    public int Spawns { get; private set; }
    public int Merges { get; private set; }
    public int Claims { get; private set; }
    public int Purchases { get; private set; }
    public int RoomsCompleted { get; private set; }
    public int EnergyItemsUsed { get; private set; }
    public int RewardsPlaced { get; private set; }
    public int Removals { get; private set; }
    public int Waits { get; private set; }
    public double WaitedSeconds { get; private set; }

    /// <summary>Why the last step could not act, when it could not.</summary>
    public string? StuckReason { get; private set; }

    /// <summary>The last actions, for the message of a failed run.</summary>
    public Queue<string> Recent { get; } = new();

    /// <summary>True when every room is finished and no reward is waiting.</summary>
    public bool Finished => State.CurrentRoom >= config.Rooms.Count && State.IconToTake.Count == 0;

    /// <summary>Plays one action; false when the game is finished or no action is possible (see <see cref="StuckReason"/>).</summary>
    public bool Step()
    {
        // The recharge controller runs this every frame.
        Hands.BeforeStep();
        if (Finished) return false;
        var acted = PlaceReward() || Claim() || Buy() || MergeForOrders() || KeepEnergyUp() || MergeSpare(crowded: false)
            || SpawnForOrders() || MakeRoom() || Wait();
        if (acted) Moves++;
        return acted;
    }

    private bool Did(string what)
    {
        Recent.Enqueue($"{Moves}: {what} (stars {State.Stars}, energy {State.Energy}, free {FreeCells})");
        while (Recent.Count > 30) Recent.Dequeue();
        return true;
    }

    private int FreeCells => State.Cells().Count(c => c.IconType == IconType.None);

    // ---- what the orders on show need ----

    private List<Order> Shown => Logic.GetNextOrders(config.Orders, State, -1, -1);

    private IEnumerable<Order> Remaining => config.Orders.Where(o => !State.ClaimedOrders.Contains(o.ID));

    // Items the orders on show will take, by kind and level: merging or removing them would undo progress.
    private Dictionary<(IconType, int), int> Reserved()
    {
        var reserved = new Dictionary<(IconType, int), int>();
        foreach (var line in Shown.SelectMany(o => o.IconsToCollect))
        {
            var key = (line.Icon.IconType, line.Icon.Value);
            reserved[key] = reserved.GetValueOrDefault(key) + line.Amount;
        }
        return reserved;
    }

    // Lines of the orders on show that the board does not hold yet: (kind, level).
    private List<(IconType kind, int level)> Missing()
    {
        var missing = new List<(IconType, int)>();
        foreach (var ((kind, level), amount) in Reserved())
            if (Logic.CalculateAmount(new Icon { IconType = kind, Value = level }, State) < amount) missing.Add((kind, level));
        return missing;
    }

    private int HighestNeeded(IconType kind) =>
        Remaining.SelectMany(o => o.IconsToCollect).Where(l => l.Icon.IconType == kind).Select(l => l.Icon.Value).DefaultIfEmpty(-1).Max();

    // ---- actions ----

    private bool PlaceReward()
    {
        if (State.IconToTake.Count == 0 || !Logic.IsCanAddIcon(State)) return false;
        var cell = Hands.PlaceReward() ?? throw new InvalidOperationException("the reward was not placed");
        RewardsPlaced++;
        return Did($"place reward {cell.IconType} {cell.Value}");
    }

    private bool Claim()
    {
        foreach (var order in Shown)
        {
            if (!Logic.IsOrderReady(order, State)) continue;
            Hands.Claim(order);
            Claims++;
            return Did($"claim order {order.ID}");
        }
        return false;
    }

    private bool Buy()
    {
        if (State.IsRoomCompleted)
        {
            Hands.CloseRoomReward();
            return Did("close the room's reward popup");
        }
        foreach (var piece in Room.GetPiecesToPurchase(config, State))
        {
            if (!Room.IsCanPurchasePiece(piece.ID, State, config.Rooms)) continue;
            Purchases++;
            if (Hands.Buy(piece)) RoomsCompleted++;
            return Did($"buy piece {piece.ID}");
        }
        return false;
    }

    private bool MergeForOrders()
    {
        var reserved = Reserved();
        foreach (var (kind, wanted) in Missing().OrderBy(m => m.level))
        {
            for (var level = 0; level < wanted; level++)
                if (MergePair(kind, level, reserved)) return true;
        }
        return false;
    }

    // Merges energy items and spawners (always worth it), and when the board is crowded, anything that an
    // order still asks for at a higher level.
    private bool MergeSpare(bool crowded)
    {
        var reserved = Reserved();
        foreach (var cell in State.Cells().Where(c => c.IconType != IconType.None).OrderBy(c => c.Value).ToList())
        {
            var kind = cell.IconType;
            var spare = kind == IconType.Energy || Logic.IsSpawner(kind) || (crowded && cell.Value + 1 <= HighestNeeded(kind));
            if (spare && MergePair(kind, cell.Value, reserved)) return true;
        }
        return false;
    }

    private bool MergePair(IconType kind, int level, Dictionary<(IconType, int), int> reserved)
    {
        var kindConfig = config.GetTypeConfig(kind);
        var same = Logic.GetAllSimilarIcons(new Icon { IconType = kind, Value = level }, State);
        if (same.Count - reserved.GetValueOrDefault((kind, level)) < 2) return false;
        // A spawner is picked up only while it can spawn (the grabber's rule); the target may be empty.
        var dragged = same.FirstOrDefault(c => !Logic.IsSpawner(kind) || Logic.IsCanSpawn(c, State));
        var target = same.FirstOrDefault(c => c != dragged);
        if (dragged is null || target is null || !Logic.IsCanMerge(dragged, target, kindConfig)) return false;
        Hands.Merge(dragged, target);
        Merges++;
        return Did($"merge {kind} {level}");
    }

    private bool KeepEnergyUp()
    {
        if (State.Energy >= LowEnergy) return false;
        var item = State.Cells().Where(Logic.IsEnergyIcon).OrderByDescending(c => c.Value).FirstOrDefault();
        if (item is not null)
        {
            var level = item.Value;
            Hands.UseEnergy(item);
            EnergyItemsUsed++;
            return Did($"use energy {level}");
        }
        return SpawnFrom(c => c.IconType == IconType.YellowBag, "energy");
    }

    private bool SpawnForOrders()
    {
        // The last energy is kept for the energy spawner: with none left and no energy item, nothing spawns again.
        if (State.Energy <= EnergyReserve && !State.Cells().Any(Logic.IsEnergyIcon)) return false;
        var missing = Missing().Select(m => m.kind).ToHashSet();
        return SpawnFrom(c => config.GetTypeConfig(c.IconType)!.IconsToSpawn.Any(s => missing.Contains(s.IconType)), "order");
    }

    private bool SpawnFrom(Func<Icon, bool> which, string why)
    {
        if (!Logic.IsCanAddIcon(State)) return false;
        var spawner = State.Cells().Where(c => Logic.IsSpawner(c.IconType) && which(c) && Logic.IsCanSpawn(c, State))
            .OrderByDescending(c => c.Capacity).FirstOrDefault();
        if (spawner is null) return false;
        Hands.Spawn(spawner);
        Spawns++;
        var fly = State.FlyIconAnimation!;
        return Did($"spawn from {spawner.IconType} for {why}: {fly.IconType} {fly.Value}");
    }

    // A full board: merge what can be merged, spend energy items, else remove the least useful item.
    private bool MakeRoom()
    {
        if (Logic.IsCanAddIcon(State) && FreeCells > 2) return false;
        if (MergeSpare(crowded: true)) return true;
        if (Logic.IsCanAddIcon(State)) return false;
        var item = State.Cells().Where(Logic.IsEnergyIcon).OrderBy(c => c.Value).FirstOrDefault();
        if (item is not null)
        {
            var level = item.Value;
            Hands.UseEnergy(item);
            EnergyItemsUsed++;
            return Did($"use energy {level} to free a cell");
        }
        var reserved = Reserved();
        var kept = new Dictionary<(IconType, int), int>();
        Icon? worst = null;
        var worstScore = int.MaxValue;
        foreach (var cell in State.Cells())
        {
            if (cell.IconType == IconType.None || Logic.IsSpawner(cell.IconType)) continue;
            var key = (cell.IconType, cell.Value);
            kept[key] = kept.GetValueOrDefault(key) + 1;
            if (kept[key] <= reserved.GetValueOrDefault(key)) continue;
            // Least useful: a kind no remaining order asks for, then levels beyond any order's, then the lowest level.
            var highest = HighestNeeded(cell.IconType);
            var score = highest < 0 ? -100 : cell.Value > highest ? -50 : cell.Value;
            if (score < worstScore) (worst, worstScore) = (cell, score);
        }
        if (worst is null) return false;
        var what = $"remove {worst.IconType} {worst.Value}";
        Hands.Remove(worst);
        Removals++;
        return Did(what);
    }

    // Nothing to do but wait: jump the clock to just past the next recharge.
    private bool Wait()
    {
        var pending = State.Cells().Where(c => Logic.IsSpawner(c.IconType) && c.Capacity == 0).Select(c => c.RechargeTime).ToList();
        if (pending.Count == 0)
        {
            StuckReason = Remaining.Any()
                ? $"no move: energy {State.Energy}, {FreeCells} free cells, orders {string.Join(",", Shown.Select(o => o.ID))} missing {string.Join(",", Missing())}"
                : $"every order is claimed and {State.Stars} stars buy none of {string.Join(",", Room.GetPiecesToPurchase(config, State).Select(p => p.ID))}";
            return false;
        }
        var seconds = Math.Max(1, pending.Min() - Logic.GetTimestamp() + 1);
        Hands.Wait(seconds);
        Waits++;
        WaitedSeconds += seconds;
        return Did($"wait {seconds} s for a recharge");
    }
}
