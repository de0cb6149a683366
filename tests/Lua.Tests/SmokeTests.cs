/*
 * Runs one state through its main features in a single test, using a small C# object published to
 * Lua as ctx. It starts with properties, overloads, errors and events on that object, then covers
 * dotted paths, modules, coroutines and isolated chunks. The steps share the state, so later ones
 * rely on ctx and on globals set earlier. CLR access is removed near the end, after the steps that
 * use ctx.
 */
using Lua;
namespace Lua.Tests;
/// <summary>
/// The double overload of Add adds an extra 0.5 so that the result tells which one ran: 3 and 4
/// give 7, while 3.5 and 4 give 8.0.
/// </summary>
public class Ctx { public int Width { get; set; } = 5; public string Name = "名字"; public int Boom() => throw new InvalidOperationException("boom"); public event Action<int>? Changed; public void Fire(int x) => Changed?.Invoke(x); public int Add(int a, int b) => a + b; public double Add(double a, double b) => a + b + 0.5; }
public class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var s = new LuaState();
        s.Publish("ctx", new Ctx());
        Assert.Equal(5L, s.DoString("return ctx.Width")[0]);
        Assert.Equal("名字", s.DoString("return ctx.Name")[0]);
        s.DoString("ctx.Width = 9");
        Assert.Equal(9L, s.DoString("return ctx.Width")[0]);
        Assert.Equal(7L, s.DoString("return ctx:Add(3, 4)")[0]);
        Assert.Equal(8.0, s.DoString("return ctx:Add(3.5, 4)")[0]);
        // The first call shows that Lua can catch a .NET exception with pcall; the second goes
        // uncaught and must surface as a LuaError.
        var e = Assert.Throws<LuaError>(() => s.DoString("local ok, m = pcall(ctx.Boom, ctx) assert(not ok) ctx:Boom()", "boomchunk"));
        Assert.Contains("boom", e.Message);
        Assert.Equal(1, e.Line);
        var e2 = Assert.Throws<LuaError>(() => s.DoString("local ok, m = pcall(ctx.Boom, ctx) ctx:Boom()"));
        // The handler writes a global, which is how the C# side sees that raising the event
        // reached Lua.
        s.DoString("ctx.Changed:Add(function(x) got = x end)");
        ((Ctx)s.Get("ctx")!).Fire(42);
        Assert.Equal(42L, s.Get("got"));
        Assert.Null(s.Get("a.b.c"));
        Assert.Throws<LuaError>(() => s.Set("a.b.c", 1));
        s.ModuleSource = n => n == "base/x" ? "return { v = 3 }"u8.ToArray() : null;
        Assert.Equal(3L, s.DoString("return require('base.x').v")[0]);
        var nf = Assert.Throws<LuaError>(() => s.DoString("require('nope')"));
        Assert.Contains("no script 'nope'", nf.Message);
        // The first resume yields true and 1 + 2 = 3; the second runs into Boom and gives false,
        // so the exception ends the coroutine and not the script.
        s.DoString("co = coroutine.create(function() coroutine.yield(ctx:Add(1,2)) ctx:Boom() end) r1 = {coroutine.resume(co)} r2 = {coroutine.resume(co)}");
        Assert.Equal(3L, s.DoString("return r1[2]")[0]);
        Assert.Equal(false, s.DoString("return r2[1]")[0]);
        Assert.Equal(0, s.CheckTop());
        var t = s.RunIsolated("LanguageData = { a = 'x', b = { 1, 2 }, f = function() end }"u8.ToArray(), "=language_data", "LanguageData");
        Assert.Equal("x", s.GetField(t, "a"));
        Assert.Throws<LuaError>(() => s.RunIsolated("LanguageData = { a = ('x'):rep(3) }"u8.ToArray(), "=language_data", "LanguageData"));
        // No limits are passed, so the endless loop ends only because RunIsolated has defaults.
        Assert.Throws<LuaError>(() => s.RunIsolated("while true do end"u8.ToArray(), "=language_data", "LanguageData"));
        Assert.True(s.HasClrAccess);
        s.RemoveClrAccess();
        Assert.False(s.HasClrAccess);
        s.DumpObjectPool();
    }
}
