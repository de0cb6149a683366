// require through the state's module source: names, misses, load errors, and what is gone.
using Lua.Core;

namespace Lua.Tests;

/// <summary>
/// Scripts call require, and the state answers through the ModuleSource delegate set in the
/// constructor, which notes the name in asked and looks it up in scripts. Tests put module text
/// there with Script, run a chunk that requires it, and check the values returned or the LuaError
/// thrown. Where a module must load a second time, its package.loaded entry is cleared first,
/// because require would otherwise return the value it kept.
/// </summary>
public sealed class ModuleSearcherTests : IDisposable
{
    private readonly LuaState lua = new();
    private readonly List<string> asked = new();
    private readonly Dictionary<string, byte[]> scripts = new();

    public ModuleSearcherTests()
    {
        lua.ModuleSource = name =>
        {
            asked.Add(name);
            // An unknown name gives null, which require reports as a module not found.
            return scripts.GetValueOrDefault(name);
        };
    }

    public void Dispose() => lua.Dispose();

    private void Script(string name, string source) => scripts[name] = System.Text.Encoding.UTF8.GetBytes(source);

    [Fact]
    public void Dotted_names_are_asked_for_with_slashes_and_loaded_once()
    {
        Script("base/setupfiles", "local name, path = ... return { name = name, path = path, n = (Loads or 0) + 1 }");
        var first = lua.DoString("local m = require('base.setupfiles') Loads = m.n return m.name, m.path")!;
        Assert.Equal(["base.setupfiles", "base/setupfiles"], first);
        lua.DoString("require('base.setupfiles')");
        Assert.Equal(["base/setupfiles"], asked); // the second require finds package.loaded
    }

    [Fact]
    public void A_missing_module_names_itself()
    {
        var e = Assert.Throws<LuaError>(() => lua.DoString("require('game.nowhere')"));
        Assert.Contains("module 'game.nowhere' not found", e.Message);
        Assert.Contains("no script 'game/nowhere'", e.Message);
    }

    [Theory]
    [InlineData("local = 1", "error loading module 'bad'")]
    [InlineData("error('boom at load')", "boom at load")]
    public void Errors_of_a_module_reach_the_requiring_script(string source, string expected)
    {
        // The first source fails while it is compiled, the second while it runs; both must surface
        // from the same require call.
        Script("bad", source);
        var e = Assert.Throws<LuaError>(() => lua.DoString("require('bad')"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_exception_of_the_source_becomes_the_requires_error()
    {
        lua.ModuleSource = _ => throw new FileNotFoundException("language_data.lua is missing");
        var e = Assert.Throws<LuaError>(() => lua.DoString("require('language_data')"));
        Assert.Contains("language_data.lua is missing", e.Message);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void Errors_in_a_module_point_at_its_file_and_line()
    {
        // The module itself loads without error. The arithmetic on nil fails only when open is
        // called, so the source and line must come from the loaded chunk's own name and not from
        // the requiring script.
        Script("game/lobby", "local M = {}\nfunction M.open() return nil + 1 end\nreturn M");
        var e = Assert.Throws<LuaError>(() => lua.DoString("require('game.lobby').open()"));
        Assert.Equal("game/lobby.lua", e.Source);
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void Precompiled_modules_load_unless_text_only_is_asked()
    {
        scripts["compiled"] = StateTests.Bytecode(lua, "return 'from bytecode'");
        Assert.Equal("from bytecode", lua.DoString("return require('compiled')")[0]);
        lua.ModuleChunkMode = LuaChunkMode.Text;
        lua.DoString("package.loaded.compiled = nil");
        Assert.Throws<LuaError>(() => lua.DoString("require('compiled')"));
    }

    [Fact]
    public void Data_modules_run_isolated_and_give_a_copy_of_their_table()
    {
        // The delegate names the global table a data module fills; null leaves any other module on
        // the ordinary path.
        lua.DataModuleTable = name => name == "language_data" ? "LanguageData" : null;
        Script("language_data", "LanguageData = { hello = '你好', n = 2 }");
        // The last value is nil because the script's global LanguageData stays out of the
        // requiring state's globals; only the table's contents come across.
        Assert.Equal(new object?[] { "你好", 2L, null }, lua.DoString("local t = require('language_data') return t.hello, t.n, rawget(_G, 'LanguageData')"));
        Script("language_data", "print('no functions here')");
        lua.DoString("package.loaded.language_data = nil");
        var e = Assert.Throws<LuaError>(() => lua.DoString("require('language_data')"));
        Assert.Contains("error loading data module 'language_data'", e.Message);
        Assert.Equal(0, lua.CheckTop());
    }

    [Fact]
    public void No_file_searcher_or_C_loader_is_left()
    {
        var r = lua.DoString("return #package.searchers, package.loadlib == nil, package.searchpath == nil, package.cpath");
        // The two searchers left serve package.preload, used at the end of this test, and the
        // state's module source.
        Assert.Equal([2L, true, true, ""], r);
        // The file really exists and package.path is pointed at it, so the failing require shows
        // that the disk is not searched.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "on_disk.lua"), "return 1");
        lua.DoString("package.path = ... .. '/?.lua'", "path", Path.GetTempPath());
        Assert.Throws<LuaError>(() => lua.DoString("require('on_disk')"));
        Assert.Equal("preloaded", lua.DoString("package.preload.p = function() return 'preloaded' end return require('p')")[0]);
    }
}
