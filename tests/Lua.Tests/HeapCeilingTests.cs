// What .NET puts on the Lua heap near its ceiling: a method's result, a property's value, an argument
// pushed before a call, a handle made of a Lua value. None of it may raise Lua's memory error inside
// managed code (the process would not survive the next exception); each refusal is a Lua error or a
// LuaError, and the state goes on once the memory is free again.
using Lua.Binding;
using Lua.Core;

namespace Lua.Tests;

public sealed class Hoard
{
    public string Big { get; set; } = new('b', 4 << 20);
    public byte[] Bytes => new byte[4 << 20];
    public Hoard Other => new();
    public string Repeat(string s, int times) => string.Concat(Enumerable.Repeat(s, times));
    public void Throw() => throw new InvalidOperationException("thrown on purpose");
    public int Call(Func<string, int> f) => f(new string('c', 4 << 20));
    public int Length(LuaTable t) => t == null ? -1 : 1;
}

public sealed class HeapCeilingTests : IDisposable
{
    private const long Ceiling = 24 << 20;
    private readonly LuaState lua = new(new LuaStateOptions { MaxHeapBytes = Ceiling, Exposure = new LuaExposure([typeof(Hoard)]) });

    public HeapCeilingTests()
    {
        lua.Publish("hoard", new Hoard());
        // The throwing method is found before the heap fills: finding a member at the ceiling is refused too.
        lua.DoString("local _ = hoard.Throw");
    }

    public void Dispose() => lua.Dispose();

    // Fills the heap to within a few bytes of the ceiling (a chain of blocks, down to small ones, so no
    // big table has to grow), then gives back 8 KB: Lua can still make small values, and nothing .NET
    // asks room for fits with the margin it keeps.
    private const string FillScript = """
        Spare = ('s'):rep(8 << 10)
        for _, size in ipairs({ 1 << 20, 1 << 16, 1 << 12, 1 << 8, 16 }) do
          pcall(function() while true do Kept = { Kept, ('k'):rep(size) .. tostring(Kept) } end end)
        end
        Spare = nil
        collectgarbage()
        collectgarbage()
        """;

    // What the fill's own chunk leaves as garbage (and a new string's growth of Lua's string table, one
    // large block that fails early) would leave more room than meant: bare tables take up the rest.
    private void Fill()
    {
        lua.DoString(FillScript.Replace("Spare = nil", ""), "=fill");
        lua.DoString("collectgarbage() pcall(function() while true do Kept = { Kept } end end) Spare = nil collectgarbage() collectgarbage()", "=top-up");
    }

    private void Free()
    {
        lua.DoString("Kept = nil collectgarbage()", "=free");
        Assert.InRange(lua.HeapBytes, 0, 4 << 20);
    }

    [Theory]
    [InlineData("return #hoard.Big")]
    [InlineData("return #hoard.Bytes")]
    [InlineData("return hoard:Repeat('r', 4 << 20)")]
    [InlineData("return hoard.Other")]
    [InlineData("return hoard:Call(function(s) return #s end)")]
    [InlineData("return hoard:Length({})")]
    [InlineData("hoard.Big = ('s'):rep(16) return hoard.Big")]
    public void What_NET_hands_to_Lua_near_the_ceiling_is_a_memory_error_and_the_state_goes_on(string script)
    {
        Fill();
        var e = Assert.Throws<LuaError>(() => lua.DoString(script, "=near"));
        Assert.Contains("not enough memory", e.Message);
        // The next exception a .NET method throws reaches Lua as its error (this is where the process aborted).
        var thrown = Assert.Throws<LuaError>(() => lua.DoString("hoard:Throw()", "=throw"));
        Assert.Contains("thrown on purpose", thrown.Message);
        Assert.Equal(0, lua.CheckTop());
        Free();
        Assert.NotNull(lua.DoString(script, "=after")[0]);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void A_script_that_catches_the_refusal_goes_on_at_the_ceiling()
    {
        Fill();
        var r = lua.DoString("""
            local ok, e = pcall(function() return hoard.Big end)
            local thrown, why = pcall(function() return hoard:Throw() end)
            return ok, e, thrown, why
            """, "=caught");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("thrown on purpose", (string)r[3]!);
    }

    [Fact]
    public void Calls_from_NET_with_big_arguments_near_the_ceiling_end_in_a_limit_error()
    {
        Fill();
        var big = new string('a', 4 << 20);
        foreach (var call in new Action[]
                 {
                     () => lua.DoString("return ...", "=args", big),
                     () => lua.CallPath("tostring", big),
                     () => lua.Set("Big", big),
                     () => lua.CallIfDefined("tostring", big),
                     () => lua.RunIsolated(System.Text.Encoding.UTF8.GetBytes("T = {}"), "=data", "T"),
                 })
        {
            var e = Assert.Throws<LuaError>(call);
            Assert.Equal(LuaErrorKind.Limit, e.Kind);
            Assert.Contains("not enough memory", e.Message);
            Assert.Equal(0, lua.CheckTop());
        }
        Free();
        Assert.Equal(big.Length, ((string)lua.DoString("return ...", "=args", big)[0]!).Length);
    }

    [Fact]
    public void A_loop_at_the_ceiling_is_still_stopped_by_the_watchdog()
    {
        using var watched = new LuaState(new LuaStateOptions
        {
            MaxHeapBytes = Ceiling,
            TimeBudget = TimeSpan.FromSeconds(5),
            Clock = new TestSupport.SteppingClock(TimeSpan.FromSeconds(1)),
            WatchInterval = TimeSpan.FromMilliseconds(2),
        });
        var e = Assert.Throws<LuaError>(() => watched.DoString(FillScript.Replace("Spare = nil", "Spare = nil Kept = { Kept, ('k'):rep(8 << 10) }") + "while true do end", "=full"));
        Assert.Equal(LuaErrorKind.Limit, e.Kind);
        Assert.Contains("stopped after running", e.Message);
    }
}
