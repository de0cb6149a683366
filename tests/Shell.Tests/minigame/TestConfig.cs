// A small, sound mini-game configuration built in code, and board helpers for the tests.
using Engine.Assets;
using MergeTwo;

namespace Shell.Tests.MiniGame;

public static class TestConfig
{
    /// <summary>Kinds: Broom and Cake with 4 levels, Energy with 3, the spawner Fridge with 3 levels (capacities
    /// 2, 4, 6; spawns Cake 0 with weight 3 and Broom 0 with weight 1). Two orders, two rooms of 2 and 3 pieces.</summary>
    public static Config Build(Action<State>? board = null)
    {
        var config = new Config
        {
            IconTypeConfigs =
            {
                Kind(IconType.Broom, 4, found: IconType.Fridge),
                Kind(IconType.Cake, 4, found: IconType.Fridge),
                Kind(IconType.Energy, 3),
                new IconTypeConfig
                {
                    IconType = IconType.Fridge,
                    Sprites = { "fridge_0", "fridge_1", "fridge_2" },
                    SpawnerCapacities = { 2, 4, 6 },
                    IconsToSpawn =
                    {
                        new SpawnableIcon { IconType = IconType.Cake, IconValue = 0, Weight = 3 },
                        new SpawnableIcon { IconType = IconType.Broom, IconValue = 0, Weight = 1 },
                    },
                },
            },
            EnergyIconValues = { 1, 5, 10 },
            InitialState = new State { Stars = 1, Energy = 20 },
            Orders =
            {
                Order(10, 2, (IconType.Cake, 1, 2)),
                Order(11, 3, (IconType.Broom, 2, 1)),
                Order(12, 5, (IconType.Cake, 2, 1), (IconType.Broom, 1, 1)),
            },
            Rooms =
            {
                Room("Kitchen", [Piece(100, 2), Piece(101, 3, 100)], new Icon { IconType = IconType.Energy, Value = 2 }),
                Room("Garden", [Piece(200, 1), Piece(201, 1), Piece(202, 4, 200, 201)],
                    new Icon { IconType = IconType.Cake, Value = 3 }, new Icon { IconType = IconType.Fridge, Value = 1, Capacity = 4 }),
            },
        };
        var initial = new State { ListField = State.EmptyField() };
        Put(initial, 0, 0, IconType.Fridge, 0, capacity: 2);
        Put(initial, 8, 6, IconType.Energy, 1);
        board?.Invoke(initial);
        config.InitialStateFile = StateJson.WriteFieldText(initial.ListField);
        return config;
    }

    public static IconTypeConfig Kind(IconType kind, int levels, IconType found = IconType.None) => new()
    {
        IconType = kind,
        Sprites = Enumerable.Range(0, levels).Select(i => $"{kind}_{i}".ToLowerInvariant()).ToList(),
        CanBeFoundIn = found,
    };

    public static Order Order(int id, int reward, params (IconType kind, int level, int amount)[] lines) => new()
    {
        ID = id,
        Name = "order " + id,
        OrderReward = reward,
        IconsToCollect = lines.Select(l => new IconOrder { Icon = new Icon { IconType = l.kind, Value = l.level }, Amount = l.amount }).ToList(),
    };

    public static Piece Piece(int id, int price, params int[] conditions) =>
        new() { ID = id, Name = "piece " + id, Price = price, Conditions = conditions.ToList() };

    public static ConfigRoom Room(string name, List<Piece> pieces, params Icon[] rewards) => new()
    {
        Name = name,
        Pieces = pieces,
        RewardIcons = rewards,
        LockedSprite = name + "_locked",
        CollectedSprite = name + "_collected",
        WorkInProgressSprite = name + "_wip",
    };

    /// <summary>A state with an empty board and the given energy.</summary>
    public static State EmptyState(int energy = 10) => new() { ListField = State.EmptyField(), Energy = energy };

    public static Icon Put(State state, int x, int y, IconType kind, int level, int capacity = 0, long recharge = 0)
    {
        var cell = state.ListField[x].Icons[y];
        cell.IconType = kind;
        cell.Value = level;
        cell.Capacity = capacity;
        cell.RechargeTime = recharge;
        return cell;
    }

    /// <summary>Fills every empty cell with a level-3 Broom (the maximum level, so nothing matches a test's items).</summary>
    public static void FillBoard(State state)
    {
        foreach (var cell in state.Cells())
            if (cell.IconType == IconType.None) { cell.IconType = IconType.Broom; cell.Value = 3; }
    }

    /// <summary>Binds every sprite name of <paramref name="config"/> to a 128-pixel sprite of that name over one
    /// small shared texture, as the package's whole-picture sprites are (decoded without a window).</summary>
    public static Config BindSprites(Config config)
    {
        var texture = Texture.FromRgba("test-pixels", 2, 2, new byte[16]);
        config.BindAssets(name => new Sprite(name, texture, new Engine.Core.Rect(0, 0, 128, 128), new System.Numerics.Vector2(0.5f, 0.5f)), _ => null);
        return config;
    }
}
