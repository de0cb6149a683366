// The Lua service manager: the state needs the hot-update binding, the module loader's rules as a
// table, the start-up script in normal and editor runs, the editor walk, and the language table
// loaded as data.
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

public sealed class LuaServiceManagerTests : ScriptTestBase
{
    /// <summary>
    /// The first access comes before any hot-update code is loaded and throws. StartLua then
    /// succeeds in the same test, so a refused attempt does not block a later one.
    /// </summary>
    [Fact]
    public void The_state_is_built_only_over_the_hot_update_binding()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Shell.ShellServices.LuaServices);
        Assert.Contains("LuaBinderWrapper is missing", e.Message);
        var manager = StartLua();
        Assert.Equal(true, manager.LuaState.Get("__BOUND_BY_HOTUPDATE"));
        Assert.Equal("你好, lua", manager.LuaState.DoString("return Greeting.Text('lua')")[0]);
        // The object comes back from Lua as the same instance, not as a copy.
        Assert.Same(Ctx, manager.LuaState.Get("ctx"));
        Assert.Equal(false, manager.LuaState.Get("__G__HAS_LOACL_CONFIG"));
        // The local folder is added behind the entries already in package.path, so only the end is
        // compared.
        Assert.EndsWith(";" + PathContext.LocalResPath + "/lua/?.lua", (string)manager.LuaState.Get("package.path")!);
    }

    /// <summary>
    /// Word characters are letters, digits and the underscore. A name ending in a slash has none at
    /// its end and gives an empty string, not null.
    /// </summary>
    [Fact]
    public void GetFileName_takes_the_word_characters_at_the_end()
    {
        var manager = StartLua();
        Assert.Equal("setupfiles", manager.GetFileName("base/setupfiles"));
        Assert.Equal("x1_y", manager.GetFileName("a/b/x1_y"));
        Assert.Equal("", manager.GetFileName("ends/"));
    }

    /// <summary>
    /// The language file is used in editor runs too. Other modules come from the source folders in
    /// an editor run unless bundles are switched on, and the "data/" prefix selects the data folder
    /// or the data map.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string> LoaderRules() => new()
    {
        // module, editor, use bundles, where the file or script is, expected result
        { "language_data", false, false, "res", "from the language file" },
        { "language_data", true, false, "res", "from the language file" },
        { "game/lobby", false, false, "bundle", "from the bundle" },
        { "game/lobby", true, false, "editor", "from the editor folder" },
        { "game/lobby", true, true, "bundle", "from the bundle" },
        { "data/items", true, false, "editor-data", "from the editor data folder" },
        { "data/items", false, false, "bundle-data", "from the data bundle" },
    };

    [Theory]
    [MemberData(nameof(LoaderRules))]
    public void Module_loader_rules(string module, bool editor, bool useBundles, string where, string expected)
    {
        var editorRoot = Path.Combine(Temp, "src", "lua") + "/";
        var dataRoot = Path.Combine(Temp, "src", "data", "lua") + "/";
        WriteLocalRes("language_data.lua", "LanguageData = { where = 'from the language file' }");
        // The data folder does not contain the prefix, so "data/items" is written as items.lua
        // below it. Rows served by a bundle or the language file write no source file.
        var file = where switch
        {
            "editor" => editorRoot + module + ".lua",
            "editor-data" => dataRoot + module.Replace("data/", "") + ".lua",
            _ => null,
        };
        if (file != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, $"return {{ where = '{expected}' }}");
        }
        // The blobs are keyed by the last word alone, so "game/lobby" is found by its name,
        // "lobby".
        ScriptContent.AddScripts(Data, [("lobby", "return { where = 'from the bundle' }")], [("items", "return { where = 'from the data bundle' }")]);
        var manager = StartLua();
        Ctx.editor = editor;
        Ctx.UseBundleLua = useBundles;
        manager.EditorLuaRoot = editorRoot;
        manager.EditorDataLuaRoot = dataRoot;
        Ctx.luaAssetLoader = new LuaBundleLoader(Ctx, false);
        // An editor run takes no script blobs, so the flag is off while the loader is dealt;
        // otherwise the editor row that uses bundles would find empty maps. The loader shares Ctx,
        // so the flag is set back before the require.
        Ctx.luaAssetLoader.ctx.editor = false;
        Ctx.luaAssetLoader.Deal();
        Ctx.editor = editor;
        // The module name is passed as an argument and reaches the chunk through "...".
        Assert.Equal(expected, manager.LuaState.DoString("return require(...).where", "t", module)[0]);
    }

    [Fact]
    public void Names_that_are_not_plain_never_become_paths()
    {
        WriteLocalRes("language_data.lua", "LanguageData = {}");
        // The file really exists above the resource folder, so "not found" comes from refusing the
        // name and not from an empty disk. The other two names end in language_data, which would
        // load if only the last word counted.
        File.WriteAllText(Path.Combine(Temp, "secret_language_data.lua"), "LanguageData = { leaked = true }");
        var manager = StartLua();
        foreach (var name in new[] { "../../secret_language_data", "a//language_data", "/etc/language_data" })
        {
            var e = Assert.Throws<Lua.Core.LuaError>(() => manager.Require(name));
            Assert.Contains("not found", e.Message);
        }
    }

    [Fact]
    public void The_language_file_is_data_it_cannot_run_code()
    {
        // The language file runs without the os library, so the call fails before the table is
        // set.
        WriteLocalRes("language_data.lua", "os.remove('x') LanguageData = {}");
        var manager = StartLua();
        var e = Assert.Throws<Lua.Core.LuaError>(() => manager.LoadLanguageData());
        Assert.Contains("attempt to index a nil value", e.Message);
        // An endless loop is cut off with an error, so a bad language file cannot hang start-up.
        WriteLocalRes("language_data.lua", "while true do end");
        Assert.Contains("stopped after", Assert.Throws<Lua.Core.LuaError>(() => manager.LoadLanguageData()).Message);
    }

    [Fact]
    public void Loading_the_language_table_replaces_the_old_one_and_tells_the_scripts()
    {
        WriteLocalRes("language_data.lua", "LanguageData = { version_language = '1', hello = '你好' }");
        var manager = StartLua();
        // The scripts' own hook, which counts its calls here; two loads must leave it at 2.
        manager.LuaState.DoString("resets = 0 function ResetLanguageData() resets = resets + 1 end");
        manager.LoadLanguageData();
        Assert.Equal("你好", Ctx.languageLuaTableData!.GetString("hello"));
        Assert.True(Logs.Contains("language package version: 1"));
        WriteLocalRes("language_data.lua", "LanguageData = { version_language = '2', hello = 'hello' }");
        manager.LoadLanguageData();
        Assert.Equal("hello", Ctx.languageLuaTableData!.GetString("hello"));
        // The new table has to replace both the global and the entry in package.loaded, or a later
        // require would still return version 1.
        Assert.Equal(new object?[] { 2L, "hello", "2" }, manager.LuaState.DoString("return resets, LanguageData.hello, package.loaded.language_data.version_language"));
    }

    [Fact]
    public void A_language_package_is_checked_by_loading_it_as_data()
    {
        var manager = StartLua();
        // Null means the package is usable; otherwise the result is the error text, and nothing is
        // thrown.
        Assert.Null(manager.CheckPackage("LanguageData = { version_language = '2' }"));
        Assert.Contains("defines no table 'LanguageData'", manager.CheckPackage("Other = {}"));
        Assert.Contains("attempt to call a nil value", manager.CheckPackage("print('x') LanguageData = {}"));
    }

    [Fact]
    public void Once_the_state_runs_the_language_version_is_checked_and_a_newer_one_asked_for()
    {
        WriteLocalRes("language_data.lua", "LanguageData = { version_language = '1' }");
        // Version 2 is offered while the local file says 1, and this difference triggers the new
        // request. Its address is the base address, the offered version and the language name, in
        // that order.
        Ctx.versionsLanguageDic = System.Text.Json.JsonDocument.Parse("{\"ChineseSimplified\": \"2\"}").RootElement;
        Ctx.CurLanguage = "ChineseSimplified";
        Ctx.urlOfLanguage = "http://127.0.0.1:9/reg/lang";
        var processor = new LanguageProcessor(Ctx) { download_finish = true };
        StartLua();
        // Runs after StartLua, because the local version is read from the language table held in
        // the state.
        processor.CheckVersin();
        Assert.Equal("1", Ctx.GetTargetTxtOfLanguage(LanguageProcessor.VersionTextId));
        Assert.True(Logs.Contains("语言包版本不一致，再更新一次"));
        Assert.True(Logs.Contains("下载语言包 http://127.0.0.1:9/reg/lang/2/ChineseSimplified.lua"));
    }

    [Fact]
    public void A_missing_language_file_is_the_requiring_scripts_error()
    {
        // No language file was written, so the error has to name the file that could not be read.
        var manager = StartLua();
        var e = Assert.Throws<Lua.Core.LuaError>(() => manager.Require("language_data"));
        Assert.Contains("language_data.lua", e.Message);
    }

    [Fact]
    public void A_failing_start_up_script_is_logged_and_start_up_goes_on()
    {
        ScriptContent.AddScripts(Data, [("setupfiles", "local x = nil\nreturn x.field")]);
        var manager = StartLua();
        Ctx.luaAssetLoader = new LuaBundleLoader(Ctx, false);
        Ctx.luaAssetLoader.Deal();
        // Returns normally although the script fails; the error and its Lua traceback go into a
        // single log entry.
        manager.SetupFiles();
        var line = Assert.Single(Logs.Entries, e => e.Message.StartsWith("base/setupfiles读取失败"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("setupfiles.lua:2: attempt to index a nil value", line.Message);
        Assert.Contains("\nLua (at stack traceback:", line.Message);
    }

    [Fact]
    public void The_editor_walk_requires_every_data_script_and_stops_at_the_first_error()
    {
        // The slash at the end is needed, since file names are appended to this path directly.
        var root = Path.Combine(Temp, "src", "data", "lua") + "/";
        Directory.CreateDirectory(root + "items");
        File.WriteAllText(root + "a_first.lua", "return 1");
        // Breaks already when it is compiled, so its require raises the error that stops the walk.
        File.WriteAllText(root + "items/b_broken.lua", "local = broken");
        File.WriteAllText(root + "items/c_never.lua", "return 3");
        var manager = StartLua();
        // Stands in for the scripts' own function. It notes the path before requiring it, so the
        // failing script is in the list too.
        manager.LuaState.DoString("walked = {} function RequireDataLua(path) walked[#walked + 1] = path require(path) end");
        Ctx.editor = true;
        manager.EditorDataLuaRoot = root;
        manager.SetupFilesOnEditor(root);
        // Files become module names by dropping the root and the extension and adding "data/". The
        // list ends at the broken script, so c_never was not tried.
        Assert.Equal("data/a_first,data/items/b_broken", manager.LuaState.DoString("return table.concat(walked, ',')")[0]);
        var line = Assert.Single(Logs.Entries, e => e.Message.StartsWith("[ERROR]"));
        Assert.EndsWith("[/ERROR]", line.Message);
        Assert.Contains("b_broken", line.Message);
    }
}
