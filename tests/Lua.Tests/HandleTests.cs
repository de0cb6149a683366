// Handles on Lua values: equal when they hold the same value, refused once disposed or in another
// state, and keeping their value alive exactly until they are let go, whether disposed here, disposed
// on another thread or collected by .NET.
using System.Runtime.CompilerServices;
using Lua.Binding;

namespace Lua.Tests;

public sealed class HandleTests : IDisposable
{
    private readonly LuaState lua = new();

    public HandleTests() => lua.DoString("weak = setmetatable({}, { __mode = 'v' })");

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Two_handles_on_one_value_are_equal_and_hash_alike()
    {
        lua.DoString("t = {} u = {} f = function() end");
        using var a = lua.GetTable("t")!;
        using var b = lua.GetTable("t")!;
        using var other = lua.GetTable("u")!;
        using var f = lua.GetFunction("f")!;
        using var g = lua.GetFunction("f")!;
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, other);
        Assert.Equal(f, g);
        Assert.False(a.Equals(f));
        using var elsewhere = new LuaState();
        elsewhere.DoString("t = {}");
        using var foreign = elsewhere.GetTable("t")!;
        Assert.NotEqual<LuaHandle>(a, foreign);
    }

    [Fact]
    public void A_disposed_handle_or_one_of_another_state_is_refused()
    {
        var t = lua.NewTable();
        t.Dispose();
        Assert.True(t.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.Call(lua.GetFunction("type")!, t));
        using var elsewhere = new LuaState();
        using var foreign = elsewhere.NewTable();
        Assert.Throws<InvalidOperationException>(() => lua.Call(lua.GetFunction("type")!, foreign));
    }

    [Fact]
    public void A_handle_keeps_its_value_until_it_is_disposed()
    {
        var held = Hold();
        lua.Collect();
        Assert.True(Alive());
        held.Dispose();
        held.Dispose(); // a second dispose releases nothing more
        lua.Collect();
        Assert.False(Alive());
    }

    [Fact]
    public void A_handle_disposed_on_another_thread_is_released_at_the_next_entry()
    {
        var held = Hold();
        Task.Run(held.Dispose).Wait();
        lua.Collect();
        Assert.False(Alive());
    }

    [Fact]
    public void A_handle_the_collector_finds_is_released_at_the_next_entry()
    {
        HoldAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        Assert.False(Alive());
    }

    // A fresh table held only by the weak table and by the handle returned.
    private LuaTable Hold()
    {
        var t = (LuaTable)lua.DoString("local t = {} weak[1] = t return t")[0]!;
        lua.Collect();
        return t;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HoldAndDrop()
    {
        Hold();
        Assert.True(Alive());
    }

    private bool Alive() => lua.DoString("return weak[1] ~= nil")[0] is true;
}
