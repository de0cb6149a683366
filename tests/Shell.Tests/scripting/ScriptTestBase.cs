// A context ready for the script host: the script key, a fake data package, the local resource
// folder and a main camera object; and the hot-update code loaded when a test needs the Lua state.
using Engine.Core;
using Formats.Scripts;
using Game.Logic;
using Shell.Foundation.Settings;
using Shell.Scripting;
using Shell.Startup;
using Shell.Tests.Startup;

namespace Shell.Tests.Scripting;

public abstract class ScriptTestBase : StartupTestBase
{
    protected readonly FakeGameData Data = new();
    protected readonly GameContext Ctx;

    protected ScriptTestBase()
    {
        PathContext.Initialize();
        Directory.CreateDirectory(PathContext.LocalResPath!);
        Ctx = GameContext.GetInstance();
        Ctx.xxKey = ScriptContent.Key;
        Ctx.GameData = Data;
        Ctx.root = new SceneObject("MainCamera");
    }

    /// <summary>Loads the fixture hot-update assemblies, so the Lua state can be built.</summary>
    protected LoadDllProcessor LoadHotUpdate()
    {
        ScriptContent.AddHotUpdate(Data);
        var processor = new LoadDllProcessor(Ctx);
        processor.Deal();
        Assert.True(processor.IsCompleted(), processor.Failure?.Message);
        return processor;
    }

    /// <summary>Puts the demo game's own hot-update images (built with the packer) in the fake data package; their binding publishes the demo's facades.</summary>
    protected void AddDemoHotUpdate()
    {
        var images = Path.Combine(AppContext.BaseDirectory, "hotupdate");
        Data.Assets[Formats.HotUpdate.HotUpdateSettingObject.Location] = ScriptContent.Settings([], ["GameCore.dll", "Assembly-Gameplay.dll"]);
        foreach (var name in new[] { "GameCore", "Assembly-Gameplay" })
            Data.Texts[name + ".bytes"] = ScriptEncoding.Seal(File.ReadAllBytes(Path.Combine(images, name + ".dll")), ScriptContent.Key);
    }

    /// <summary>Loads the demo game's own hot-update images.</summary>
    protected void LoadDemoHotUpdate()
    {
        AddDemoHotUpdate();
        var processor = Ctx.loadDllProcessor = new LoadDllProcessor(Ctx);
        processor.Deal();
        Assert.True(processor.IsCompleted(), processor.Failure?.Message);
    }

    /// <summary>The Lua service manager, initialised, over the fixture hot-update code.</summary>
    protected LuaServiceManager StartLua()
    {
        if (HotUpdateLoadContext.Current == null) LoadHotUpdate();
        Ctx.InitLuaState();
        return Shell.ShellServices.LuaServices;
    }

    protected void WriteLocalRes(string relative, string text)
    {
        var path = Path.Combine(PathContext.LocalResPath!, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
