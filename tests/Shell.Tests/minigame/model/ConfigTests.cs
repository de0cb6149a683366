// The configuration's kind lookup, sprites and the faults Init reports.
using Engine.Platform;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame;

/// <summary>
/// Starts from the sound configuration that Build gives, changes one thing in it, and checks what
/// Init puts in Problems and in the log. The first test proves that the unchanged configuration has
/// no faults, and the fault rows rely on that: a problem they see must come from their own change.
/// Changes go in before Init, because Init does the checking.
/// </summary>
public sealed class ConfigTests : MiniGameTestBase
{
    [Fact]
    public void A_sound_configuration_has_no_faults_and_looks_kinds_and_sprites_up()
    {
        var config = Build();
        using var log = new LogCapture();
        config.Init();
        Assert.Empty(config.Problems);
        Assert.Empty(log.Entries);
        Assert.Equal(IconType.Fridge, config.GetTypeConfig(IconType.Fridge)!.IconType);
        Assert.Null(config.GetTypeConfig(IconType.Seal));
        Assert.Null(config.GetSprite(IconType.Cake, 3)); // named, but not bound to a picture yet
        BindSprites(config);
        // The level is the index into the kind's sprites, so level 3 gives the fourth one.
        Assert.Equal("cake_3", config.GetSprite(IconType.Cake, 3)!.Name);
        Assert.Equal("Kitchen_wip", config.GetNamedSprite("Kitchen_wip")!.Name);

        // Cake has four sprites, levels 0 to 3, so 4 is the first level past the end. The lookup
        // answers null and logs an error instead of throwing.
        Assert.Null(config.GetSprite(IconType.Cake, 4));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "There is no sprite for Cake 4");
    }

    /// <summary>
    /// A row holds a name, the change and a part of the expected message. The change must cause
    /// exactly one problem, so a new row may not have side effects on other checks. Levels count
    /// from 0: with four Broom sprites level 4 is already too high, and the duplicate Cake lands at
    /// index 4 behind the four configured kinds.
    /// </summary>
    public static TheoryData<string, Action<Config>, string> Faults => new()
    {
        { "duplicate kind", c => c.IconTypeConfigs.Add(Kind(IconType.Cake, 2)), "IconTypeConfigs[4] (Cake): the kind appears again" },
        { "spawner without tickets", c => c.GetTypeConfig(IconType.Fridge)!.IconsToSpawn.ForEach(s => s.Weight = 0), "(Fridge): IconsToSpawn gives no tickets" },
        { "spawner without capacities", c => c.GetTypeConfig(IconType.Fridge)!.SpawnerCapacities.RemoveAt(2), "SpawnerCapacities has 2 entries for 3 levels" },
        { "spawn of a kind without config", c => c.GetTypeConfig(IconType.Fridge)!.IconsToSpawn[0].IconType = IconType.Seal, "IconsToSpawn[0]: Seal has no entry in IconTypeConfigs" },
        { "spawn beyond the sprites", c => c.GetTypeConfig(IconType.Fridge)!.IconsToSpawn[1].IconValue = 4, "level 4 of Broom is beyond its 4 sprites" },
        { "negative weight", c => c.GetTypeConfig(IconType.Fridge)!.IconsToSpawn[1].Weight = -1, "Weight -1 is negative" },
        { "energy levels without value", c => c.EnergyIconValues.RemoveAt(2), "EnergyIconValues has 2 entries for 3 Energy levels" },
        { "board item beyond the sprites", c => c.InitialStateFile = c.InitialStateFile!.Replace("\"Value\":1,\"IconType\":4", "\"Value\":5,\"IconType\":4"), "InitialStateFile[8].Icons[6]: level 5 of Energy" },
        { "board not 9 x 7", c => c.InitialStateFile = "[]", "InitialStateFile: $: the board has 0 columns" },
        { "order of a kind without config", c => c.Orders[0].IconsToCollect[0].Icon.IconType = IconType.Glass, "Orders[0].IconsToCollect[0]: Glass has no entry" },
        { "negative order level", c => c.Orders[1].IconsToCollect[0].Icon.Value = -2, "Orders[1].IconsToCollect[0]: level -2 of Broom is negative" },
        { "duplicate order ID", c => c.Orders[2].ID = 10, "Orders[2]: ID 10 is used by an earlier order" },
        { "reward beyond the sprites", c => c.Rooms[1].RewardIcons[1].Value = 3, "Rooms[1].RewardIcons[1]: level 3 of Fridge" },
        { "duplicate piece ID", c => c.Rooms[1].Pieces[2].ID = 100, "Rooms[1]: piece ID 100 is used by an earlier piece" },
        { "unknown condition", c => c.Rooms[0].Pieces[1].Conditions.Add(555), "condition 555 names no piece" },
        { "negative start room", c => c.InitialState.CurrentRoom = -1, "InitialState.CurrentRoom -1 is negative" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Init_reports_each_fault_with_its_field(string name, Action<Config> breakIt, string expected)
    {
        var config = Build();
        breakIt(config);
        // Init writes the problems to the log, so the capture has to be open before it runs.
        using var log = new LogCapture();

        config.Init();

        // The count catches follow-up problems as well as missing ones; on failure the message
        // lists what Init found.
        Assert.True(config.Problems.Count == 1, $"{name}: {string.Join(" | ", config.Problems)}");
        Assert.Contains(expected, config.Problems[0]);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == config.Problems[0]);
    }

    [Fact]
    public void The_first_entry_of_a_duplicated_kind_is_used()
    {
        var config = Build();
        config.IconTypeConfigs.Add(Kind(IconType.Cake, 2));
        config.Init();
        // Four sprites belong to the Cake entry that Build made, so the entry appended behind it
        // did not take its place.
        Assert.Equal(4, config.GetTypeConfig(IconType.Cake)!.Sprites.Count);
    }
}
