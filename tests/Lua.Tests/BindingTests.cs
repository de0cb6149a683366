// .NET objects and types as Lua sees them: members, overloads, conversions with clear refusals,
// exceptions as Lua errors, identity, Lua functions as delegates and event listeners, and what
// stays out of reach.
using Engine.Platform;
using Lua.Binding;
using Lua.Core;

namespace Lua.Tests;

/// <summary>
/// Exercises the binding layer by running Lua chunks against the fixture types here and checking
/// results on both sides: what Lua returns and what the .NET object then holds. BindingTests opens
/// a state that lists Board and Suit, then publishes one Board as `board` and the types as `Board`
/// and `Suit`; xUnit builds the class anew for each test, so instance state starts fresh while
/// Board's static members are shared. Gate and WiderBoard serve the tests on exposure, which open
/// states of their own with other lists. Several tests end with CheckTop() == 0, meaning that
/// refusals and errors too must leave the Lua stack balanced.
/// </summary>
public enum Suit { None, Hearts, Spades }

public class Board
{
    public int Width = 8;
    /// <summary>
    /// Can be read from Lua but not written; Scale, with its private setter, must be refused in the
    /// same way.
    /// </summary>
    public readonly int Fixed = 3;
    public const int Max = 99;
    public string Title { get; set; } = "棋盘";
    public double Scale { get; private set; } = 1.5;
    public Suit Kind = Suit.Hearts;
    /// <summary>
    /// A byte makes the range check visible: 255 is stored and 256 is refused, not cut to 0.
    /// </summary>
    public byte Level;
    /// <summary>
    /// Hands the same instance out through a second path, which the identity and collection tests
    /// rely on.
    /// </summary>
    public Board Self => this;
    /// <summary>
    /// Holds a delegate beyond the Lua call that supplied it, so a test can invoke it after the
    /// chunk has ended.
    /// </summary>
    public Action<string>? Stored;

    public int Add(int a, int b) => a + b;
    public string Add(string a, string b) => a + "+" + b;
    /// <summary>
    /// The extra 0.5 shows which overload ran: 1.25 and 1 give 2.75 here, where a plain sum would
    /// be 2.25.
    /// </summary>
    public double Add(double a, double b) => a + b + 0.5;
    public string Describe(string name = "board", int size = 2) => name + ":" + size;
    public void Fail() => throw new InvalidOperationException("the board is locked");
    public int Apply(Func<int, int> f, int x) => f(x);
    public void Keep(Action<string> action) => Stored = action;
    public int Sum(int[] values) => values.Sum();
    public int Count(List<string> names) => names.Count;

    public event Action<int>? Changed;
    public void Raise(int value) => Changed?.Invoke(value);
    public static event Action? Reset;
    public static void RaiseReset() => Reset?.Invoke();

    public static int Twice(int x) => 2 * x;
    /// <summary>
    /// Shared by the whole process, so a test that writes it has to put "merge" back for the
    /// others.
    /// </summary>
    public static string Motto = "merge";
}

/// <summary>
/// Kept out of the exposure lists: scripts must see an instance as a Board, without Extra.
/// </summary>
public sealed class WiderBoard : Board
{
    public int Extra = 5;
}

/// <summary>An open type whose members hand out what scripts must not look into.</summary>
public sealed class Gate(LuaState state)
{
    /// <summary>
    /// The very state the script runs in; if its members were reachable, a script could dispose the
    /// state under itself.
    /// </summary>
    public LuaState State => state;
    public MemoryStream Stream { get; } = new();
    public Action Callback = () => { };
    /// <summary>
    /// A Type describing a closed type must not be handed back to .NET, whereas OpenType,
    /// describing a listed one, may be.
    /// </summary>
    public Type Type => typeof(LuaState);
    public Type OpenType => typeof(Board);
    /// <summary>
    /// Opaque but not forbidden: Lua cannot look inside the array, yet may pass it back.
    /// </summary>
    public Suit[] Unlisted = [Suit.Hearts];
    /// <summary>
    /// Withheld by name in one test although Gate itself is listed.
    /// </summary>
    public string Key = "secret";
    public string Name = "open";
    public object? Taken;
    /// <summary>
    /// The object parameter accepts any value, so a refusal must come from the binding; Taken shows
    /// whether the call got through.
    /// </summary>
    public void Take(object value) => Taken = value;
}

public sealed class BindingTests : IDisposable
{
    private readonly LuaState lua = OpenState.With(typeof(Board), typeof(Suit));
    private readonly Board board = new();

    public BindingTests()
    {
        lua.Publish("board", board);
        lua.PublishType("Board", typeof(Board));
        lua.PublishType("Suit", typeof(Suit));
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Assert.Throws demands exactly LuaError, so a .NET exception that escapes unconverted fails
    /// the test.
    /// </summary>
    private string LuaFailure(string chunk) => Assert.Throws<LuaError>(() => lua.DoString(chunk)).LuaMessage;

    [Fact]
    public void Fields_and_properties_read_and_write_through_their_types()
    {
        // Integers of any width come back as long, and an enum as its number: Hearts is 1L.
        Assert.Equal(new object?[] { 8L, "棋盘", 1.5, 3L, 99L, 1L }, lua.DoString("return board.Width, board.Title, board.Scale, board.Fixed, Board.Max, board.Kind"));
        lua.DoString("board.Width = 12 board.Title = '大厅' board.Kind = 'Spades' board.Level = 255");
        Assert.Equal((12, "大厅", Suit.Spades, (byte)255), (board.Width, board.Title, board.Kind, board.Level));
        // An enum member takes a number as well as a name.
        lua.DoString("board.Kind = 0");
        Assert.Equal(Suit.None, board.Kind);
        Assert.Equal(12L, lua.DoString("return board.Width")[0]); // the cached getter sees the new value
    }

    [Theory]
    [InlineData("board.Width = 'wide'", "Board.Width takes an Int32: got string")]
    [InlineData("board.Width = 1.5", "1.5 has no integer representation")]
    [InlineData("board.Level = 256", "256 is out of range")]
    [InlineData("board.Kind = 'Clubs'", "\"Clubs\" is not a name of Suit")]
    [InlineData("board.Fixed = 1", "Board has no writable member 'Fixed'")]
    [InlineData("board.Scale = 2", "Board has no writable member 'Scale'")]
    [InlineData("board.Nothing = 2", "Board has no writable member 'Nothing'")]
    public void Values_that_do_not_fit_are_refused_in_Lua_with_the_member_named(string chunk, string expected)
    {
        Assert.Contains(expected, LuaFailure(chunk));
        // A refused write must leave the old value, and the error must not leave anything on the
        // Lua stack.
        Assert.Equal(8, board.Width);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Overloads_are_chosen_by_the_Lua_values_and_defaults_fill_missing_arguments()
    {
        var r = lua.DoString("return board:Add(1, 2), board:Add('a', 'b'), board:Add(1.25, 1), board:Describe(), board:Describe('x'), board:Describe('y', 5)");
        Assert.Equal(new object?[] { 3L, "a+b", 2.75, "board:2", "x:2", "y:5" }, r);
        // Lua tables are converted to the parameter's collection type, here an int[] and a
        // List<string>.
        Assert.Equal(new object?[] { 6L, 2L }, lua.DoString("return board:Sum({ 1, 2, 3 }), board:Count({ 'a', 'b' })"));
        Assert.Contains("no overload of Board.Add takes (boolean, boolean)", LuaFailure("board:Add(true, false)"));
        // With a dot, 1 lands where the object belongs; the message must point to the colon form.
        Assert.Contains("call it as obj:Add(...)", LuaFailure("board.Add(1, 2)"));
        Assert.Contains("element 2: got string", LuaFailure("board:Sum({ 1, 'two' })"));
    }

    [Fact]
    public void A_NET_exception_becomes_a_Lua_error_that_Lua_can_catch()
    {
        // pcall receives the method and its object separately, the same as board:Fail() but under
        // protection.
        var r = lua.DoString("local ok, e = pcall(board.Fail, board) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("Board.Fail: InvalidOperationException: the board is locked", (string)r[1]!);
        var e = Assert.Throws<LuaError>(() => lua.DoString("local x = 1\nboard:Fail()", "=game/board.lua"));
        Assert.Equal(("game/board.lua", 2), (e.Source, e.Line));
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void One_object_keeps_one_identity_in_Lua()
    {
        // rawequal and table keys ignore any __eq metamethod, so these hold only if both paths
        // give the very same userdata, not merely equal ones.
        Assert.Equal(new object?[] { true, true, "seen" }, lua.DoString("local t = { [board] = 'seen' } return rawequal(board, board.Self), board == board.Self, t[board.Self]"));
        Assert.Same(board, lua.Get("board.Self"));
    }

    [Fact]
    public void Published_types_offer_their_static_members_and_enum_values()
    {
        // The colon call passes Board itself as a hidden first argument; it must be dropped, so
        // that Twice still gets 1 and returns 2.
        Assert.Equal(new object?[] { 14L, "merge", 2L, 2L }, lua.DoString("return Board.Twice(7), Board.Motto, Suit.Spades, Board:Twice(1)"));
        lua.DoString("Board.Motto = 'two'");
        Assert.Equal("two", Board.Motto);
        Board.Motto = "merge";
        Assert.Null(lua.Get("Board.Width")); // instance members are not on the type
    }

    [Fact]
    public void Lua_functions_serve_as_delegates_now_and_later()
    {
        Assert.Equal(12L, lua.DoString("return board:Apply(function(x) return x * 3 end, 4)")[0]);
        // heard is a global so that a later chunk can read what the delegate collected after this
        // one returned.
        lua.DoString("heard = {} board:Keep(function(s) heard[#heard + 1] = s end)");
        board.Stored!("one");
        board.Stored!("二");
        Assert.Equal("one,二", lua.DoString("return table.concat(heard, ',')")[0]);

        // A Lua error inside the delegate reaches the .NET caller; a wrong result type is named.
        lua.DoString("board:Keep(function(s) error('bad text ' .. s) end)");
        var e = Assert.Throws<LuaError>(() => board.Stored!("x"));
        Assert.Contains("bad text x", e.Message);
        // Func<int, int> needs an integer back, and the failure travels out through Apply as a Lua
        // error.
        var wrong = Assert.Throws<LuaError>(() => lua.DoString("board:Apply(function() return 'nine' end, 1)"));
        Assert.Contains("returned a value that is not an Int32", wrong.LuaMessage);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Lua_functions_listen_to_events_until_removed()
    {
        // The second listener records -v, so the log shows who ran and in what order: 5,-5 from
        // the first raise, then only -7 once OnChanged is removed.
        lua.DoString("""
            got = {}
            function OnChanged(v) got[#got + 1] = v end
            board.Changed:Add(OnChanged)
            board.Changed:Add(function(v) got[#got + 1] = -v end)
            """);
        board.Raise(5);
        // Lua numbers arrive as long; any other type becomes -1 and fails the comparison.
        Assert.Equal(2, lua.DoString("return board.Changed.Count")[0] is long n ? n : -1);
        Assert.Equal(true, lua.DoString("return board.Changed:Remove(OnChanged)")[0]);
        // The second removal finds nothing and reports false without raising an error.
        Assert.Equal(false, lua.DoString("return board.Changed:Remove(OnChanged)")[0]);
        board.Raise(7);
        Assert.Equal("5,-5,-7", lua.DoString("return table.concat(got, ',')")[0]);

        lua.DoString("resets = 0 Board.Reset:Add(function() resets = resets + 1 end)");
        Board.RaiseReset();
        Assert.Equal(1L, lua.Get("resets"));
    }

    [Fact]
    public void Reflection_and_clr_doors_stay_closed()
    {
        // GetType reads as nil, like any name that does not exist, so a script cannot get from an
        // object to reflection.
        Assert.Null(lua.DoString("return board.GetType")[0]);
        // Set passes the raw Type object, unlike PublishType, which offers the type's static
        // members; touching a member of the raw object is an error.
        lua.Set("type", typeof(Board));
        foreach (var probe in new[] { "type.Assembly", "type.GetMethods", "type:GetMethod('Add')" })
            Assert.Contains("a RuntimeType is not open to scripts", LuaFailure("return " + probe));
        Assert.Equal("Lua.Tests.Board", lua.DoString("return getmetatable(board)")[0]); // the metatable is locked
        // Must come after publishing: it closes the way to further CLR types, while Board is
        // already bound.
        lua.RemoveClrAccess();
        Assert.False(lua.HasClrAccess);
        Assert.Equal(14L, lua.DoString("return Board.Twice(7)")[0]); // what was published stays usable
    }

    [Fact]
    public void Only_listed_types_show_members_and_a_subclass_shows_those_of_its_listed_class()
    {
        using var state = new LuaState(new LuaStateOptions { Exposure = new LuaExposure([typeof(Board), typeof(Gate)], withheld: [(typeof(Gate), "Key")]) });
        state.Publish("gate", new Gate(state));
        // In the next check, `rawequal(board.Extra, nil) and nil` gives nil if Extra is hidden and
        // false if it is visible, so null proves it is absent.
        state.Publish("board", new WiderBoard());
        // The subclass is seen as the listed class: its own members are out of reach.
        Assert.Equal(new object?[] { 8L, null }, state.DoString("return board.Width, rawequal(board.Extra, nil) and nil"));
        // The message names Board, the listed class, and not the runtime type WiderBoard.
        Assert.Contains("Board has no writable member 'Extra'", Assert.Throws<LuaError>(() => state.DoString("board.Extra = 1")).LuaMessage);
        Assert.Equal("Lua.Tests.Board", state.DoString("return getmetatable(board)")[0]);
        // Values of types that are not open reach Lua, but nothing in them does.
        foreach (var (probe, type) in new[] { ("gate.State", "LuaState"), ("gate.Stream", "MemoryStream"), ("gate.Callback", "Action"), ("gate.Unlisted", "Suit[]") })
        {
            // The value itself crosses into Lua as userdata; only indexing it fails, even for
            // Length, which an array does have.
            Assert.Equal("userdata", state.DoString($"return type({probe})")[0]);
            var e = Assert.Throws<LuaError>(() => state.DoString($"return {probe}.Length"));
            Assert.Contains($"a {type} is not open to scripts", e.LuaMessage);
        }
        Assert.Contains("is not open to scripts", Assert.Throws<LuaError>(() => state.DoString("gate.State:Dispose()")).LuaMessage);
        // Shows that Dispose was refused before it ran, not merely reported as an error
        // afterwards.
        Assert.False(state.IsDisposed);
        // A withheld member of an open type is not there at all.
        Assert.Null(state.DoString("return gate.Key")[0]);
        // Name is a string field just like Key, so the nil above comes from the withheld list and
        // not from the field's kind.
        Assert.Equal("open", state.DoString("return gate.Name")[0]);
        Assert.Equal(0, state.CheckTop());
    }

    [Fact]
    public void Forbidden_values_cannot_be_handed_back_to_NET_and_unlisted_types_cannot_be_published()
    {
        // Suit is left out of this list, unlike in the class's own state, so both the Suit[] and
        // the later Publish meet an unlisted type.
        using var state = OpenState.With(typeof(Gate), typeof(Board));
        var gate = new Gate(state);
        state.Publish("gate", gate);
        foreach (var value in new[] { "gate.State", "gate.Stream", "gate.Callback", "gate.Type" })
            Assert.Contains("cannot be passed from a script", Assert.Throws<LuaError>(() => state.DoString($"gate:Take({value})")).LuaMessage);
        // The refusal happens while the argument is converted, so Take was never entered.
        Assert.Null(gate.Taken);
        // An opaque value that is merely not listed goes back as it came, and so does a type that is open.
        state.DoString("gate:Take(gate.Unlisted) gate:Take(gate.OpenType)");
        // Both calls succeeded; the second overwrote the array, so Taken ends as the Board type.
        Assert.Same(typeof(Board), gate.Taken);
        // Publishing is a .NET call, so its refusal is an InvalidOperationException and not a
        // LuaError.
        var unlisted = Assert.Throws<InvalidOperationException>(() => state.Publish("suit", Suit.Hearts));
        Assert.Contains("Lua.Tests.Suit is not open to scripts", unlisted.Message);
        Assert.Throws<InvalidOperationException>(() => state.PublishType("Gate2", typeof(LuaState)));
        // Each type is listed explicitly and must still be closed: the list cannot open the Lua
        // state, delegates, reflection or streams.
        Assert.All(new[] { typeof(LuaState), typeof(Action), typeof(Type), typeof(Stream), typeof(NLua.Lua), typeof(KeraLua.Lua) },
            t => Assert.False(new LuaExposure([t]).IsOpen(t), t.Name));
    }

    [Fact]
    public void Objects_Lua_dropped_are_released_on_collection()
    {
        lua.DoString("for i = 1, 100 do local b = board.Self end");
        // Clears the global, the last reference the script side holds; the 100 locals went out of
        // scope with their loop passes.
        lua.Set("board", null);
        lua.Collect();
        lua.Collect();
        using var log = new LogCapture();
        var report = lua.DumpObjectPool();
        // "type Lua.Tests.Board:" contains the text searched for, so the type's own entry is
        // stripped first; otherwise it would count as a leaked instance.
        Assert.DoesNotContain("Lua.Tests.Board:", report.Replace("type Lua.Tests.Board:", ""));
        Assert.Contains("type Lua.Tests.Board: 1", report); // the published type is still held
    }
}
