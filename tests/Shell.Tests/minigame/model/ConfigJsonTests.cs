// The configuration document's reader: what it maps onto the records, and how it refuses a document
// that is broken, oversized or refers to a starting board that is not there.
using System.Text;
using MergeTwo;

namespace Shell.Tests.MiniGame.Model;

/// <summary>
/// Turns short JSON texts into a configuration through the Read helper and checks either the
/// records that come out or the ConfigFormatException. Read encodes the text as UTF-8, passes a
/// fixed document name that the error tests expect back, and supplies the lookup that resolves a
/// starting board by name. Nothing touches the disk, so a test controls both the document and the
/// board text.
/// </summary>
public sealed class ConfigJsonTests
{
    private static readonly string Board = StateJson.WriteFieldText(State.EmptyField());

    /// <summary>
    /// Unless a test brings its own lookup, only the name "board" resolves; null for another name
    /// means that there is no such asset.
    /// </summary>
    private static Config Read(string json, Func<string, string?>? texts = null) =>
        ConfigJson.Read(Encoding.UTF8.GetBytes(json), "test-config.json", texts ?? (name => name == "board" ? Board : null));

    [Fact]
    public void Kinds_by_name_or_number_positions_and_defaults_map_onto_the_records()
    {
        // The comment and the comma after the last kind are deliberate input, since the reader
        // must accept both. One kind is given by number: 2 must come out as Cake.
        var config = Read("""
            {
              // designers may comment
              "IconTypeConfigs": [
                { "IconType": "Fridge", "Sprites": ["f0"], "SpawnerCapacities": [3],
                  "IconsToSpawn": [ { "IconType": 2, "IconValue": 0, "Weight": 1 } ] },
                { "IconType": "Cake", "Sprites": ["c0", "c1"], "CanBeFoundIn": "Fridge" },
              ],
              "InitialState": { "Stars": 4, "Energy": 9 },
              "Orders": [ { "Name": "o", "ID": 7, "IconsToCollect": [ { "Icon": { "IconType": "Cake", "Value": 1, "Pos": { "x": 2, "y": 3 } }, "Amount": 2 } ] } ],
              "Rooms": [ { "Name": "R", "Pieces": [ { "Name": "p", "ID": 1 } ], "RewardIcons": [ { "IconType": "Cake", "Value": 0 } ] } ],
              "InitialStateFile": "board",
              "EnergyIconValues": [1]
            }
            """);
        config.Init();
        // Problems about Energy are tolerated because the document lists an energy value but
        // configures no Energy kind.
        Assert.DoesNotContain(config.Problems, p => !p.Contains("Energy"));
        Assert.Equal(IconType.Cake, config.GetTypeConfig(IconType.Fridge)!.IconsToSpawn[0].IconType);
        // EnergyDelay is absent from the document, so 300 is its default; OrderReward and Price
        // below likewise default to 1.
        Assert.Equal(300, config.GetTypeConfig(IconType.Cake)!.EnergyDelay);
        var order = Assert.Single(config.Orders);
        Assert.Equal((1, new Pos(2, 3), 2), (order.OrderReward, order.IconsToCollect[0].Icon.Pos, order.IconsToCollect[0].Amount));
        Assert.Equal((1, 0), (config.Rooms[0].Pieces[0].Price, config.Rooms[0].Pieces[0].Conditions.Count));
        Assert.Equal((4, 9), (config.InitialState.Stars, config.InitialState.Energy));
        // InitialStateFile now holds the board's text, no longer the asset name "board" that the
        // document gave.
        Assert.Equal(Board, config.InitialStateFile);
        Assert.True(config.IsSaveState);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"Orders\": [", "test-config.json" },
        { "{ \"Ordres\": [] }", "Ordres" },
        { "{ \"Orders\": null }", "Orders" },
        { "{ \"Orders\": [null] }", "$.Orders[0] is null" },
        { "{ \"Rooms\": [ { \"Name\": \"R\", \"Pieces\": [null] } ] }", "$.Rooms[0].Pieces[0] is null" },
        { "{ \"IconTypeConfigs\": [ { \"IconType\": \"Dragon\" } ] }", "$.IconTypeConfigs[0].IconType" },
        { "{ \"Orders\": [ { \"ID\": \"seven\" } ] }", "$.Orders[0].ID" },
        { "[]", "test-config.json" },
        { "{ \"InitialStateFile\": \"missing\" }", "InitialStateFile 'missing' is not there" },
        { "{ \"InitialStateFile\": \"bad\" }", "InitialStateFile 'bad'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_document_is_refused_naming_the_document_and_the_fault(string json, string named)
    {
        // The lookup gives "bad" a board whose Icons is a number, and nothing for "missing", so
        // the two board rows fail for different reasons.
        var e = Assert.Throws<ConfigFormatException>(() => Read(json, name => name == "bad" ? "[{\"Icons\": 3}]" : null));
        Assert.StartsWith("test-config.json: ", e.Message);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Documents_and_boards_beyond_their_bounds_are_refused_before_parsing()
    {
        // The padding alone is MaxBytes long, so the braces and the key push the document past the
        // bound. It would otherwise parse, which leaves size as the one reason to refuse it.
        var huge = "{ \"Orders\": [] " + new string(' ', ConfigJson.MaxBytes) + "}";
        Assert.Contains("more than", Assert.Throws<ConfigFormatException>(() => Read(huge)).Message);
        var hugeBoard = new string(' ', ConfigJson.MaxBoardBytes + 1) + Board;
        Assert.Contains("larger than", Assert.Throws<ConfigFormatException>(() => Read("{ \"InitialStateFile\": \"b\" }", _ => hugeBoard)).Message);
    }
}
