// The hot-update step: images requested together and applied in list order whatever order they
// arrive in, a later image depending on an earlier one, the shell's types shared with the loaded
// code, the version entry, the image checks, and every failure reported rather than waited on.
using Formats.HotUpdate;
using Game.Logic;

namespace Shell.Tests.Scripting;

/// <summary>
/// Checks the hot-update load against an in-memory data package. A test fills Data with settings
/// and sealed images, then Start subscribes an observer and runs Deal. The package answers inside
/// the request unless Hold is set, so the outcome can be asserted as soon as Start returns, without
/// stepping frames. The ordering test sets Hold and releases the answers by hand. Failures are read
/// from the failure field and from the logs, so Data has to be complete, or spoiled, before Start
/// is called.
/// </summary>
public sealed class LoadDllProcessorTests : ScriptTestBase
{
    /// <summary>
    /// Written by the observer's error callback. xUnit builds a new instance of the class for each
    /// test case, so it starts as null every time.
    /// </summary>
    private Exception? failure;

    private LoadDllProcessor Start()
    {
        var processor = new LoadDllProcessor(Ctx);
        // Subscribing comes before Deal because an answer can arrive, and the load can fail, while
        // Deal is still on the stack.
        processor.Subscribe(_ => { }, e => failure = e);
        processor.Deal();
        return processor;
    }

    [Fact]
    public void Images_arriving_in_reverse_are_applied_in_list_order_and_the_version_entry_runs()
    {
        // The aot names make up the metadata list, which is worked through before the hot-update
        // images are requested.
        ScriptContent.AddHotUpdate(Data, aot: ["Engine.dll", "Lua.dll"]);
        Data.Texts["Engine.bytes"] = ScriptContent.SealedImage("Engine.dll");
        Data.Texts["Lua.bytes"] = ScriptContent.SealedImage("Lua.dll");
        // Hold has to be set before Start, otherwise the settings and everything after them would
        // be answered within Deal.
        Data.Hold = true;
        var processor = Start();
        // Delivering the settings makes the processor issue its next requests inside this call, so
        // Pending can be checked right after it.
        Data.Release(HotUpdateSettingObject.Location);
        // Both metadata requests are in flight together; the second arrives first.
        Assert.Equal(["Engine.bytes", "Lua.bytes"], Data.Pending);
        Data.Release("Lua.bytes");
        // Lua.dll has arrived but is second in the list, so nothing may be applied until
        // Engine.dll is there.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.StartsWith("LoadMetadataForAOTAssembly"));
        Data.Release("Engine.bytes");
        var metadata = Logs.Entries.Where(e => e.Message.StartsWith("LoadMetadataForAOTAssembly")).Select(e => e.Message).ToList();
        Assert.Equal(["LoadMetadataForAOTAssembly:Engine.dll. ret:0", "LoadMetadataForAOTAssembly:Lua.dll. ret:0"], metadata);

        // Assembly-Gameplay needs Gameplay.Core, listed first: reversed arrival must not change the order.
        Assert.Equal(["Gameplay.Core.bytes", "Assembly-Gameplay.bytes"], Data.Pending);
        Data.Release("Assembly-Gameplay.bytes");
        Data.Release("Gameplay.Core.bytes");
        Assert.True(processor.IsCompleted(), processor.Failure?.Message);
        // Release order was Assembly-Gameplay, then Gameplay.Core; the context must still show
        // list order.
        Assert.Equal(["Gameplay.Core", "Assembly-Gameplay"], processor.LoadContext.Loaded.Select(a => a.GetName().Name));
        Assert.True(Logs.Contains("HotUpdateVersion Assembly-Gameplay 1.0.3 (你好, core)"));
        Assert.True(Logs.Contains("Load DLL finish, Fire"));
        // The entry type has to come from the assembly kept in hotUpdateAss, not from another one
        // in the context.
        Assert.Same(processor.hotUpdateAss, processor.LoadContext.FindType("HotUpdateVersion")!.Assembly);
    }

    /// <summary>
    /// Type identity in .NET includes the assembly instance. If the load context brought in its own
    /// copy of the Lua assembly, Bind's parameter would have the same name but be a different type,
    /// and the shell could not pass its state to it.
    /// </summary>
    [Fact]
    public void Loaded_code_shares_the_shells_types()
    {
        var processor = LoadHotUpdate();
        var bind = processor.LoadContext.FindType("LuaBinderWrapper")!.GetMethod("Bind")!;
        Assert.Equal(typeof(Lua.LuaState), bind.GetParameters()[0].ParameterType); // one Lua.LuaState, from the default context
        Assert.Equal(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(bind.GetParameters()[0].ParameterType.Assembly));
    }

    [Fact]
    public void Empty_lists_go_straight_on_and_without_the_main_assembly_no_entry_is_called()
    {
        // The first list holds metadata images and the second hot-update images. Gameplay.Core
        // alone loads, but Assembly-Gameplay is not listed, so hotUpdateAss stays null and no
        // version is logged.
        Data.Assets[HotUpdateSettingObject.Location] = ScriptContent.Settings([], ["Gameplay.Core.dll"]);
        Data.Texts["Gameplay.Core.bytes"] = ScriptContent.SealedImage("Gameplay.Core.dll");
        var processor = Start();
        Assert.True(processor.IsCompleted());
        Assert.Null(processor.hotUpdateAss);
        Assert.False(Logs.Contains("HotUpdateVersion"));

        ProcessStateReset();
        // With both lists empty nothing but the settings is needed, and the load still has to
        // complete.
        Data.Assets[HotUpdateSettingObject.Location] = ScriptContent.Settings([], []);
        Assert.True(Start().IsCompleted());
    }

    /// <summary>
    /// Empties the served texts and assets only. Logs, Asked and failure carry over, so a check
    /// after this call must not assume that they are empty.
    /// </summary>
    private void ProcessStateReset()
    {
        Data.Texts.Clear();
        Data.Assets.Clear();
    }

    /// <summary>
    /// A listed name ending in .dll is requested with .bytes in its place: Gameplay.Core.dll
    /// becomes Gameplay.Core.bytes. A name without that ending is itself the location, so the image
    /// is stored here under plain Gameplay.Core.
    /// </summary>
    [Fact]
    public void A_name_without_dll_is_looked_up_unchanged()
    {
        Data.Assets[HotUpdateSettingObject.Location] = ScriptContent.Settings([], ["Gameplay.Core"]);
        Data.Texts["Gameplay.Core"] = ScriptContent.SealedImage("Gameplay.Core.dll");
        Assert.True(Start().IsCompleted());
        Assert.Contains("Gameplay.Core", Data.Asked);
    }

    /// <summary>
    /// Each row holds a label for assertion messages, a change made to otherwise complete data, and
    /// a text that must appear in both the exception and the log. In the swap row the right-hand
    /// tuple is read before either entry is written, so no image is lost. Gameplay.Core is listed
    /// first, so the swap is reported under its name.
    /// </summary>
    public static TheoryData<string, Action<FakeGameData>, string> Failures() => new()
    {
        { "no settings asset", d => d.Assets.Remove(HotUpdateSettingObject.Location), "has no hot-update settings" },
        { "settings of another type", d => d.Assets[HotUpdateSettingObject.Location] = "text", "is a String, not hot-update settings" },
        { "missing image", d => d.Texts.Remove("Gameplay.Core.bytes"), "加载AssemblyDll时发生异常: load dll failed: Gameplay.Core.bytes" },
        { "missing metadata image", d => d.Assets[HotUpdateSettingObject.Location] = ScriptContent.Settings(["Engine.dll"], []), "加载MetaDll时发生异常: load dll failed: Engine.bytes" },
        { "damaged image", d => d.Texts["Gameplay.Core.bytes"] = Flip(d.Texts["Gameplay.Core.bytes"]), "does not decrypt to LZMA data" },
        { "not an assembly", d => d.Texts["Gameplay.Core.bytes"] = Formats.Scripts.ScriptEncoding.Seal(new byte[4096], ScriptContent.Key), "holds no assembly" },
        { "two images swapped", d => (d.Texts["Gameplay.Core.bytes"], d.Texts["Assembly-Gameplay.bytes"]) = (d.Texts["Assembly-Gameplay.bytes"], d.Texts["Gameplay.Core.bytes"]),
            "加载AssemblyDll时发生异常: the image listed as Gameplay.Core.dll is the assembly Assembly-Gameplay, not Gameplay.Core" },
        { "one image under another's name", d => d.Texts["Assembly-Gameplay.bytes"] = d.Texts["Gameplay.Core.bytes"],
            "the image listed as Assembly-Gameplay.dll is the assembly Gameplay.Core, not Assembly-Gameplay" },
        { "the same assembly twice", d => d.Assets[HotUpdateSettingObject.Location] = ScriptContent.Settings([], ["Gameplay.Core.dll", "Gameplay.Core.dll"]), "is loaded already" },
    };

    /// <summary>
    /// Changes the lowest bit of the middle byte in a copy, leaving the length and the caller's
    /// array as they were. For 4096 bytes that is index 2048. The input must not be empty, since
    /// there would be no byte to change.
    /// </summary>
    private static byte[] Flip(byte[] b)
    {
        var c = (byte[])b.Clone();
        c[c.Length / 2] ^= 1;
        return c;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_reported_not_waited_on(string what, Action<FakeGameData> spoil, string expected)
    {
        ScriptContent.AddHotUpdate(Data);
        // Spoiling follows AddHotUpdate because several rows remove or rewrite entries which that
        // call puts in.
        spoil(Data);
        var processor = Start();
        // A failed load must not count as completed, or code waiting on the processor would carry
        // on without its assemblies.
        Assert.False(processor.IsCompleted(), what);
        Assert.NotNull(failure);
        Assert.Contains(expected, failure!.Message);
        Assert.True(Logs.Contains(expected), what);
    }

    [Fact]
    public void A_failing_version_entry_is_reported()
    {
        var first = LoadHotUpdate();
        // The null target means that Fail is a static field. The value therefore belongs to the
        // loaded assembly and also affects a second processor given that same assembly.
        first.LoadContext.FindType("HotUpdateVersion")!.GetField("Fail")!.SetValue(null, true);
        // Fire again on the loaded context: the entry throws.
        var processor = new LoadDllProcessor(Ctx) { hotUpdateAss = first.hotUpdateAss };
        processor.Subscribe(_ => { }, e => failure = e);
        // Calling Fire directly skips the requests and the loading, so the only thing left to fail
        // is the entry.
        processor.Fire();
        Assert.False(processor.IsCompleted());
        Assert.Contains("HotUpdateVersion.LogVersion failed: InvalidOperationException: the version entry was told to fail", failure!.Message);
    }

    [Fact]
    public void Metadata_images_are_checked_and_a_bad_one_is_only_logged()
    {
        // The four outcomes in turn: a matching image, a valid image of another assembly, bytes
        // that are no image, and a valid, rightly named image whose assembly the process does not
        // have.
        Assert.Equal(MetadataResult.Ok, AssemblyImage.SupplementMetadata(ScriptContent.Image("Engine.dll"), "Engine.dll", out _));
        Assert.Equal(MetadataResult.OtherName, AssemblyImage.SupplementMetadata(ScriptContent.Image("Lua.dll"), "Engine.dll", out var other));
        Assert.Contains("'Lua'", other);
        Assert.Equal(MetadataResult.NotAnImage, AssemblyImage.SupplementMetadata(new byte[100], "Engine.dll", out _));
        Assert.Equal(MetadataResult.NotInProcess, AssemblyImage.SupplementMetadata(ScriptContent.Image("Gameplay.Core.dll"), "Gameplay.Core.dll", out _));

        ScriptContent.AddHotUpdate(Data, aot: ["Engine.dll"]);
        // This seals the Lua image under Engine's location, the same pairing that gives OtherName
        // above, and it shows up in the log as ret:3. A missing metadata image, by contrast, fails
        // the load.
        Data.Texts["Engine.bytes"] = Formats.Scripts.ScriptEncoding.Seal(ScriptContent.Image("Lua.dll"), ScriptContent.Key);
        Assert.True(Start().IsCompleted()); // a bad metadata result does not stop the load
        Assert.True(Logs.Contains("LoadMetadataForAOTAssembly:Engine.dll. ret:3"));
    }
}
