// Loads a Lua game asked for may still be on their way when its state is closed (a fresh start in the
// same process): their callbacks are dropped with the state, so nothing calls into the closed state,
// and a second state asking for the same address still gets the asset.
using Engine.Assets;
using Game.Asset;
using Game.Logic;
using Shell.Assets;
using Shell.Tests.Scripting;

namespace Shell.Tests.Startup;

public sealed class AssetCallbackTeardownTests : PackageTestBase
{
    private const string Address = "loading_bg_night";
    private readonly FakeGameData data = new();

    // The packages up and the hot-update code with the binding hook loaded, as before a Lua state starts.
    private void StartPackagesAndHotUpdate()
    {
        StartPackages();
        Ctx.GameData = data;
        Ctx.xxKey = ScriptContent.Key;
        ScriptContent.AddHotUpdate(data);
        var dll = new LoadDllProcessor(Ctx);
        dll.Deal();
        Assert.True(dll.IsCompleted(), dll.Failure?.Message);
    }

    private Lua.LuaState StartState()
    {
        Ctx.InitLuaState();
        var state = Shell.ShellServices.LuaServices.LuaState;
        state.PublishType("AssetManager", typeof(AssetManager));
        return state;
    }

    private static int Waiting(string address) =>
        ResourcePackageManager.GetAssetHandlerSnapshot().Entities.Single(e => e.Key == address).CallbacksCount;

    [Fact]
    public void Callbacks_of_a_closed_state_are_dropped_and_a_second_state_gets_the_asset()
    {
        StartPackagesAndHotUpdate();

        var first = StartState();
        first.DoString($"AssetManager.GetInstance():GetSprite('{Address}', 30, function(s) got = s end)" +
                       $" AssetManager.GetInstance():GetAsset('{Address}', 30, function(a) address = a end)", "test");
        Assert.Equal(2, Waiting(Address));
        LuaServiceManager.Reset();
        Assert.Equal(0, Waiting(Address));

        var second = StartState();
        Assert.NotSame(first, second);
        second.DoString($"AssetManager.GetInstance():GetSprite('{Address}', 30, function(s) got = s end)", "test");
        RunUntil(() => second.Get("got") != null, "the second state's sprite arrives");
        Assert.IsType<Sprite>(second.Get("got"));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("回调函数succe执行异常", StringComparison.Ordinal));
    }

    // Loads of the data and raw packages keep no table entry: their callbacks wait on the load itself, and one whose
    // state is gone by the time it arrives is passed over.
    [Fact]
    public void Data_loads_that_arrive_after_their_state_closed_call_nothing()
    {
        StartPackagesAndHotUpdate();

        var first = StartState();
        first.PublishType("ResourcePackageManager", typeof(ResourcePackageManager));
        first.DoString("ResourcePackageManager.LoadDataTextAsync('tables$items.json', function(b) got = b end)" +
                       " ResourcePackageManager.LoadDataAssetAsync('tables$items.json', function(a) got = a end)" +
                       " ResourcePackageManager.LoadAllDataByTag('tables', function(l) got = l end)" +
                       " ResourcePackageManager.GetRawAssetPath('notes.txt', function(p) got = p end)", "test");
        LuaServiceManager.Reset();

        // The same loads again from .NET, to know when the first ones have arrived.
        int arrived = 0;
        ResourcePackageManager.LoadDataTextAsync("tables$items.json", _ => arrived++);
        ResourcePackageManager.LoadDataAssetAsync("tables$items.json", _ => arrived++);
        ResourcePackageManager.LoadAllDataByTag("tables", _ => arrived++);
        ResourcePackageManager.GetRawAssetPath("notes.txt", _ => arrived++);
        RunUntil(() => arrived == 4, "the data loads arrive");
        Host.StepFrames(3);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("回调函数succe执行异常", StringComparison.Ordinal));
    }
}
