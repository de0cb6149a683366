// The save file "save.dat": its exact bytes, the round trip, the first start, older saves with missing
// keys, and saves that cannot be read.
using System.Text;
using Engine.Platform;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame;

/// <summary>
/// Runs FileManager and StateJson against real files at the save path. Most tests start from
/// GoldenState: its values are pinned by the fixture file, by the literal texts in the golden test
/// and by the text replacements in CorruptSaves, so a change to it has to be carried to those
/// places too. GetState takes the configuration as well as the path, because it gives the starting
/// state when no save can be used and sets the kinds and levels a save may contain.
/// </summary>
public sealed class SaveFileTests : MiniGameTestBase
{
    private string SavePath => Constant.SavePath;

    /// <summary>The state pinned by the golden file.</summary>
    private static State GoldenState()
    {
        var state = EmptyState(energy: 34);
        // 5,000,000,000 does not fit in 32 bits (the limit is 2,147,483,647), so the golden state
        // also proves that recharge times are written and read as 64-bit numbers.
        Put(state, 0, 0, IconType.Fridge, 2, capacity: 0, recharge: 5_000_000_000);
        Put(state, 3, 4, IconType.Cake, 1);
        state.ListField[8].Icons[6].Capacity = 7; // an emptied spawner cell keeps its capacity
        state.ClaimedOrders.AddRange([10, 11]);
        state.Stars = 12;
        state.PurchasedPieces.AddRange([100, 101]);
        state.AnimatedPieces.Add(100);
        state.CurrentRoom = 1;
        state.IsRoomCompleted = true;
        state.FlyIconAnimation = new AnimationItem { From = new Pos(0, 0), To = new Pos(3, 4), IconType = IconType.Cake, Value = 1 };
        // Pos is left unset here and is written as x 0, y 0, although a queued item has no cell
        // yet.
        state.IconToTake.Add(new Icon { IconType = IconType.Fridge, Value = 1, Capacity = 4 });
        return state;
    }

    [Fact]
    public void The_save_file_matches_the_golden_bytes()
    {
        Assert.True(FileManager.SaveState(GoldenState(), SavePath));
        var bytes = File.ReadAllBytes(SavePath);

        // The comparison is byte for byte, so a changed key order, spacing or number format fails
        // here even if the result would still load.
        Assert.Equal(File.ReadAllBytes(FixturePath("save-golden.dat")), bytes);
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        var text = Encoding.UTF8.GetString(bytes);
        // The outer list runs over columns and the inner one over rows: the second cell written is
        // x 0, y 1, and the last is x 8, y 6. Kinds are written as numbers, with Fridge as 1000.
        Assert.StartsWith("""{"ListField":[{"Icons":[{"Value":2,"IconType":1000,"Pos":{"x":0,"y":0},"Capacity":0,"RechargeTime":5000000000},{"Value":0,"IconType":0,"Pos":{"x":0,"y":1},"Capacity":0,"RechargeTime":0},""", text);
        Assert.EndsWith("""{"Value":0,"IconType":0,"Pos":{"x":8,"y":6},"Capacity":7,"RechargeTime":0}]}],"ClaimedOrders":[10,11],"Stars":12,"Energy":34,"PurchasedPieces":[100,101],"AnimatedPieces":[100],"CurrentRoom":1,"IsRoomCompleted":true,"FlyIconAnimation":{"From":{"x":0,"y":0},"To":{"x":3,"y":4},"IconType":2,"Value":1},"IconToTake":[{"Value":1,"IconType":1000,"Pos":{"x":0,"y":0},"Capacity":4,"RechargeTime":0}]}""", text);
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Fact]
    public void Saving_then_loading_gives_the_same_state_with_and_without_an_animation()
    {
        foreach (var fly in new[] { true, false })
        {
            var state = GoldenState();
            if (!fly) state.FlyIconAnimation = null;
            FileManager.SaveState(state, SavePath);

            var loaded = FileManager.GetState(Build(), SavePath);

            // Comparing the written bytes covers the saved fields in one step, without needing an
            // equality on State.
            Assert.Equal(StateJson.Write(state), StateJson.Write(loaded));
            Assert.Equal(5_000_000_000, loaded.ListField[0].Icons[0].RechargeTime);
            Assert.Equal(fly, loaded.FlyIconAnimation is not null);
            // A missing animation is written as an explicit null; the key is not left out.
            if (!fly) Assert.Contains("\"FlyIconAnimation\":null,\"IconToTake\"", File.ReadAllText(SavePath));
        }
    }

    [Fact]
    public void First_start_uses_the_starting_board_and_play_does_not_change_the_configuration()
    {
        // The Cake of level 3 at column 4, row 2 is the cell that the test empties later to see
        // whether the configuration changes with it.
        var config = Build(board => Put(board, 4, 2, IconType.Cake, 3));
        using var log = new LogCapture();

        var state = FileManager.GetState(config, SavePath);

        // A missing save is the normal first start, so nothing may be logged.
        Assert.Empty(log.Entries);
        Assert.Equal(config.InitialStateFile, StateJson.WriteFieldText(state.ListField));
        Assert.Equal((1, 20), (state.Stars, state.Energy));
        // The three changes reach a plain number, a cell deep in the board and a list. A shallow
        // copy of the starting state would pass the first check but let the other two through to
        // the configuration.
        state.Stars = 99;
        state.ListField[4].Icons[2].Value = 0;
        state.ClaimedOrders.Add(10);
        Assert.Equal(1, config.InitialState.Stars);
        Assert.Equal(3, config.InitialState.ListField[4].Icons[2].Value);
        Assert.Empty(config.InitialState.ClaimedOrders);
    }

    [Fact]
    public void Absent_keys_take_their_defaults_and_unknown_keys_are_skipped()
    {
        // RechargeTime is the last key of a cell, so removing it with its leading comma leaves
        // valid JSON. The board itself stays complete, because a board of another size is refused.
        var board = StateJson.WriteFieldText(State.EmptyField()).Replace(",\"RechargeTime\":0", "");
        File.WriteAllText(SavePath, $$"""{"Extra":[1,2],"ListField":{{board}},"Stars":5}""");

        var state = FileManager.GetState(Build(), SavePath);

        // An absent Energy becomes 0, not the 20 of a first start: defaults for missing keys do
        // not come from the configuration.
        Assert.Equal((5, 0, 0, false), (state.Stars, state.Energy, state.CurrentRoom, state.IsRoomCompleted));
        Assert.Empty(state.ClaimedOrders);
        Assert.Empty(state.IconToTake);
        Assert.Null(state.FlyIconAnimation);
        Assert.Equal(0, state.ListField[2].Icons[3].RechargeTime);
        // The file is still in place, so the save was accepted and not set aside as unreadable.
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(SavePath); // something that is not a file stands in the way
        using var log = new LogCapture();
        // The failure comes back as false together with a log entry; SaveState does not throw.
        Assert.False(FileManager.SaveState(GoldenState(), SavePath));
        Assert.True(log.Contains("save.dat cannot be written"));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_still_loads()
    {
        // The three bytes are the UTF-8 byte-order mark, which SaveState itself does not write.
        // Loading has to skip them and give the same state as without them.
        File.WriteAllBytes(SavePath, [0xEF, 0xBB, 0xBF, .. StateJson.Write(GoldenState())]);
        Assert.Equal(StateJson.Write(GoldenState()), StateJson.Write(FileManager.GetState(Build(), SavePath)));
    }

    [Fact]
    public void What_a_killed_save_left_behind_goes_when_the_save_is_next_opened()
    {
        FileManager.SaveState(GoldenState(), SavePath);
        // The name is that of the save, then 32 hex digits, then ".tmp". The content is cut off in
        // the middle, as after an interrupted write.
        var leftover = SavePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftover, "{\"ListField\":[");

        // Twelve stars show that the finished save was loaded, not the leftover; the same GetState
        // call must also have removed the leftover.
        Assert.Equal(12, FileManager.GetState(Build(), SavePath).Stars);
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    /// <summary>
    /// Most rows edit one spot of the golden text, so that one rule is broken at a time. Replace
    /// leaves the text alone when it finds no match; such a row would hold a valid save and fail
    /// the test with 12 stars instead of 1. The search texts must therefore follow the exact
    /// written form.
    /// </summary>
    public static TheoryData<string, string> CorruptSaves()
    {
        var golden = Encoding.UTF8.GetString(StateJson.Write(GoldenState()));
        var eight = GoldenState();
        // Dropping index 8 leaves eight columns; the other copy keeps nine columns but loses the
        // last row of column 3 alone.
        eight.ListField.RemoveAt(8);
        var six = GoldenState();
        six.ListField[3].Icons.RemoveAt(6);
        // Several rows sit just past a limit. Cake has levels 0 to 3, so the animation's level 4
        // is too high; Fridge has levels 0 to 2, so the queued level 3 is. A capacity of
        // 3,000,000,000 exceeds the 32-bit maximum of 2,147,483,647, and row 70 lies far beyond
        // the last row, 6.
        return new()
        {
            { "not JSON", "save me" },
            { "empty file", "" },
            { "truncated", golden[..(golden.Length / 2)] },
            { "root is an array", "[]" },
            { "null number", golden.Replace("\"Stars\":12", "\"Stars\":null") },
            { "number as text", golden.Replace("\"Energy\":34", "\"Energy\":\"34\"") },
            { "null board", """{"ListField":null,"Stars":3}""" },
            { "null queued reward", golden.Replace("\"IconToTake\":[{", "\"IconToTake\":[null,{") },
            { "capacity beyond 32 bits", golden.Replace("\"Capacity\":7", "\"Capacity\":3000000000") },
            { "eight columns", Encoding.UTF8.GetString(StateJson.Write(eight)) },
            { "six rows", Encoding.UTF8.GetString(StateJson.Write(six)) },
            { "cell at the wrong place", golden.Replace("\"Pos\":{\"x\":3,\"y\":4}", "\"Pos\":{\"x\":4,\"y\":3}") },
            { "negative room", golden.Replace("\"CurrentRoom\":1", "\"CurrentRoom\":-1") },
            { "room past the last", golden.Replace("\"CurrentRoom\":1", "\"CurrentRoom\":2147483647") },
            { "unknown item kind", golden.Replace("\"IconType\":1000,\"Pos\":{\"x\":0,\"y\":0},\"Capacity\":0", "\"IconType\":9999,\"Pos\":{\"x\":0,\"y\":0},\"Capacity\":0") },
            { "negative level", golden.Replace("{\"Value\":1,\"IconType\":2,\"Pos\":{\"x\":3,\"y\":4}", "{\"Value\":-1,\"IconType\":2,\"Pos\":{\"x\":3,\"y\":4}") },
            { "negative energy", golden.Replace("\"Energy\":34", "\"Energy\":-34") },
            { "negative stars", golden.Replace("\"Stars\":12", "\"Stars\":-2147483648") },
            { "negative capacity", golden.Replace("\"Capacity\":7", "\"Capacity\":-7") },
            { "negative recharge time", golden.Replace("\"RechargeTime\":5000000000", "\"RechargeTime\":-5000000000") },
            { "unknown queued kind", golden.Replace("\"IconToTake\":[{\"Value\":1,\"IconType\":1000", "\"IconToTake\":[{\"Value\":1,\"IconType\":-4") },
            { "animation off the board", golden.Replace("\"To\":{\"x\":3,\"y\":4}", "\"To\":{\"x\":3,\"y\":70}") },
            { "level past the end of its chain", golden.Replace("{\"Value\":1,\"IconType\":2,\"Pos\":{\"x\":3,\"y\":4}", "{\"Value\":99,\"IconType\":2,\"Pos\":{\"x\":3,\"y\":4}") },
            { "kind without configuration", golden.Replace("{\"Value\":1,\"IconType\":2,\"Pos\":{\"x\":3,\"y\":4}", "{\"Value\":1,\"IconType\":5,\"Pos\":{\"x\":3,\"y\":4}") },
            { "queued reward level past its chain", golden.Replace("\"IconToTake\":[{\"Value\":1,", "\"IconToTake\":[{\"Value\":3,") },
            { "queued reward with no kind", golden.Replace("\"IconToTake\":[{\"Value\":1,\"IconType\":1000", "\"IconToTake\":[{\"Value\":1,\"IconType\":0") },
            { "animation level past its chain", golden.Replace("\"IconType\":2,\"Value\":1}", "\"IconType\":2,\"Value\":4}") },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptSaves))]
    public void A_save_that_cannot_be_read_is_kept_aside_and_the_game_starts_anew(string name, string content)
    {
        // An earlier ".bad" file is already there, so setting the new one aside has to replace it
        // and not fail on it.
        File.WriteAllText(SavePath + ".bad", "an older bad save");
        File.WriteAllText(SavePath, content);
        using var log = new LogCapture();

        var state = FileManager.GetState(Build(), SavePath);

        // One star and 20 energy are the starting values; the golden save has 12 and 34, so a save
        // loaded by mistake cannot pass.
        Assert.True((1, 20) == (state.Stars, state.Energy), name);
        Assert.Equal(IconType.Fridge, state.ListField[0].Icons[0].IconType);
        Assert.False(File.Exists(SavePath), name);
        // The set-aside file holds exactly the refused content, even where that is empty.
        Assert.Equal(content, File.ReadAllText(SavePath + ".bad"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("save.dat cannot be read"));
    }

    [Fact]
    public void A_save_larger_than_the_bound_is_kept_aside_unread()
    {
        // Valid JSON padded past the bound: only its size is wrong.
        var golden = StateJson.Write(GoldenState());
        // One byte over the bound is the smallest size that must be refused.
        var padded = new byte[FileManager.MaxSaveBytes + 1];
        Array.Fill(padded, (byte)' ');
        golden.CopyTo(padded, 0);
        File.WriteAllBytes(SavePath, padded);
        using var log = new LogCapture();

        var state = FileManager.GetState(Build(), SavePath);

        Assert.Equal((1, 20), (state.Stars, state.Energy));
        Assert.False(File.Exists(SavePath));
        // The full length shows that the file was moved aside whole, not cut to the bound.
        Assert.Equal(padded.Length, new FileInfo(SavePath + ".bad").Length);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("save.dat cannot be read")
            && e.Message.Contains($"more than the {FileManager.MaxSaveBytes} a save may have"));
    }

    [Fact]
    public void Read_errors_name_the_field_at_fault()
    {
        var golden = Encoding.UTF8.GetString(StateJson.Write(GoldenState()));
        // The Cake cell in column 3, row 4 now claims x 4, y 3. The path in the message counts
        // columns and rows from 0, so it points at ListField[3].Icons[4].
        var e = Assert.Throws<SaveFormatException>(() => StateJson.Read(Encoding.UTF8.GetBytes(golden.Replace("\"Pos\":{\"x\":3,\"y\":4}", "\"Pos\":{\"x\":4,\"y\":3}"))));
        Assert.Contains("$.ListField[3].Icons[4].Pos", e.Message);
        e = Assert.Throws<SaveFormatException>(() => StateJson.Read(Encoding.UTF8.GetBytes(golden.Replace("\"Energy\":34", "\"Energy\":true"))));
        Assert.Equal("$.Energy: expected a number, found a boolean", e.Message);
        e = Assert.Throws<SaveFormatException>(() => StateJson.Read(Encoding.UTF8.GetBytes(golden.Replace("{\"Value\":1,\"IconType\":2,", "{\"Value\":1,\"IconType\":9999,"))));
        // StateJson.Read has no configuration to consult, so it can refuse only numbers that are
        // no item kind at all. A known kind that lacks a configuration is found later, in
        // GetState.
        Assert.Equal("$.ListField[3].Icons[4].IconType: 9999 is not an item kind", e.Message);
    }

    [Fact]
    public void A_bad_starting_board_gives_an_empty_board()
    {
        var config = Build();
        // Valid JSON, but a single column without cells, so the board is refused for its shape.
        config.InitialStateFile = "[{\"Icons\":[]}]";
        using var log = new LogCapture();
        var state = FileManager.GetState(config, SavePath);
        Assert.All(state.Cells(), c => Assert.Equal(IconType.None, c.IconType));
        // The replacement is a complete board of empty cells, 9 columns by 7 rows, not an empty
        // list.
        Assert.Equal(63, state.Cells().Count());
        Assert.True(log.Contains("starting board cannot be read"));
    }

    [Fact]
    public void The_starting_board_export_never_replaces_an_earlier_export()
    {
        var state = EmptyState();
        Put(state, 1, 1, IconType.Cake, 2);
        var dir = Path.Combine(Constant.DataPath, "MergeTwo", "SO");

        // ToList runs the three exports right here. Select is lazy, so without it no file would
        // exist yet when the names are compared.
        var written = Enumerable.Range(0, 3).Select(_ => Path.GetFileName(FileManager.SaveFieldToResources(state))).ToList();

        // The first export has the plain name; later ones count up from _0 until a name is free.
        Assert.Equal(["initial-field.txt", "initial-field_0.txt", "initial-field_1.txt"], written);
        var board = StateJson.ReadFieldText(File.ReadAllText(Path.Combine(dir, "initial-field_1.txt")));
        Assert.Equal((IconType.Cake, 2), (board[1].Icons[1].IconType, board[1].Icons[1].Value));
    }

    [Fact]
    public void Item_text_forms_and_clones()
    {
        var icon = new Icon { IconType = IconType.Broom, Value = 2, Pos = new Pos(3, 4), Capacity = 5, RechargeTime = 99 };
        Assert.Equal("Broom_3_4", icon.ToString());
        var clone = icon.Clone();
        // Clone copies the fields but not the recharge time: 99 becomes 0. The text form above
        // holds kind, column and row, and leaves out the level.
        Assert.Equal((IconType.Broom, 2, new Pos(3, 4), 5, 0L), (clone.IconType, clone.Value, clone.Pos, clone.Capacity, clone.RechargeTime));
    }
}
