// The one reset of process state: every static field that can be written, in the engine, the shell
// and the fixed-point library, is back at its fresh value after ProcessState.ResetAll, whatever an
// earlier test left in it. The test writes a different value into each field it can, resets, and
// lists every field the reset left changed; a new static without a reset line fails it.
using System.Reflection;
using System.Runtime.CompilerServices;
using Shell.Foundation.Settings;
using Shell.Startup;
using Xunit.Abstractions;

namespace Shell.Tests;

public sealed class ProcessStateTests : IDisposable
{
    private readonly ITestOutputHelper output;

    // Fields that are not settings of the process and must not be reset, each with its reason.
    private static readonly Dictionary<string, string> NotProcessState = new()
    {
        ["Engine.Core.Runtime.current"] = "the running runtime belongs to its host, which clears it on disposal",
        ["Engine.Rendering.GpuContext.generation"] = "counts the GL contexts made, so a copy from a closed window's context is never taken for a live one",
        ["Engine.Assets.Texture.liveCount"] = "counts native textures still allocated; only unloading lowers it",
        ["Engine.UI.TextLabel.nextTextId"] = "label ids only grow, so an id is never handed out twice in a process",
        ["Engine.Net.SharedHttp.client"] = "the connection pool; the reset's connection limit makes a fresh one when it changes",
        ["Engine.Net.SharedHttp.directClient"] = "the connection pool without a proxy; made fresh with the other one",
        ["Engine.Net.SharedHttp.unredirectedClient"] = "the connection pool that follows no redirect; made fresh with the other ones",
        ["Engine.UI.Text.FontLibrary.defaultFont"] = "fonts found on disk, the same in every run",
        ["Engine.UI.Text.FontLibrary.latinFont"] = "fonts found on disk, the same in every run",
        ["Engine.UI.Text.FontLibrary.defaultSearched"] = "fonts found on disk, the same in every run",
        ["Engine.UI.Text.FontLibrary.latinSearched"] = "fonts found on disk, the same in every run",
        ["Shell.Foundation.Scheduling.Loom.numThreads"] = "counts thread-pool jobs still running; each job lowers it when it ends",
        ["Shell.ShellServices.current"] = "the run's services; ResetAll replaces the whole set as its last step (Reset_gives_the_next_run_fresh_services)",
        ["Engine.Hosting.EngineServices.current"] = "the engine's services; EngineState.ResetAll replaces the whole set as its last step",
        ["Shell.Platform.Sdk.CrashReporter.sequence"] = "numbers report files, so a name is never used twice in a process",
    };

    // The statics that are left, each with the reason it is not (yet) a service of the engine's or the
    // shell's set; ProcessState.ResetAll puts each back. A new static must be named here or in the list above.
    private static readonly Dictionary<string, string> StillStatic = new()
    {
        ["Engine.Rendering.Pipeline.Graphics.device"] = "the GL device of the frame being drawn: rendering's own state (Graphics.Reset), for the render-settings service",
        ["Engine.Rendering.Pipeline.Graphics.destination"] = "the pass's destination while a frame is drawn (Graphics.Reset)",
        ["Engine.Rendering.Pipeline.Graphics.tempsInUse"] = "the temporaries lent out while a frame is drawn (Graphics.Reset)",
        ["Engine.Rendering.Pipeline.Graphics.<WroteDestination>k__BackingField"] = "whether the frame's destination was written (Graphics.Reset)",
        ["Engine.Rendering.Pipeline.GraphicsCapabilities.<Current>k__BackingField"] = "what the window's GL context can do, set when the context is made",
        ["Engine.Rendering.Pipeline.RenderScaleSettings.<RenderScale>k__BackingField"] = "render scale, read by the pipeline; goes with the render-settings service",
        ["Engine.Rendering.Pipeline.RenderScaleSettings.<ScaleMode>k__BackingField"] = "render scale mode, read by the pipeline; goes with the render-settings service",
        ["Shell.Rendering.WLBloomFeature.m_Instance"] = "the render feature's last instance, read by the behaviours; goes with the render-settings service",
        ["Shell.Rendering.WLBlurFeature.m_Instance"] = "the render feature's last instance; goes with the render-settings service",
        ["Shell.Rendering.WLEffectAlphaFeature.m_Instance"] = "the render feature's last instance; goes with the render-settings service",
        ["Shell.Rendering.WLFinalFeature.m_Instance"] = "the render feature's last instance; goes with the render-settings service",
        ["Shell.Rendering.WLOutlineFeature.m_Instance"] = "the render feature's last instance; goes with the render-settings service",
        ["Shell.Rendering.WLBloomPass._BloomMipDown"] = "the bloom pass's shader property ids, made with the first pass",
        ["Shell.Rendering.WLBloomPass._BloomMipUp"] = "the bloom pass's shader property ids, made with the first pass",
        ["Packages.PackageSystem.defaultPackage"] = "the package system's default package; PackageSystem.Reset destroys the packages first",
        ["Packages.PackageSystem.<Initialized>k__BackingField"] = "whether the package system is up (PackageSystem.Reset)",
        ["Packages.PackageSystem.downloads"] = "the package system's download policy (PackageSystem.Reset)",
        ["Packages.PackageSystem.roots"] = "the package system's CDN root health (PackageSystem.Reset)",
        ["Packages.Operations.OperationSystem.hooked"] = "the runtime the operations' frame hook is in; the hook must be released, not dropped",
        ["Packages.Operations.OperationSystem.hook"] = "the operations' frame hook; released by PackageSystem.Reset",
        ["Shell.Foundation.Texts.LocalizationManager.OnLocalize"] = "an event the game's scripts subscribe to; an event has no door",
        ["FixedPoint.CSSRandom.count"] = "a public counter of the fixed-point library, which scripts read as a field; the library has no services",
        ["Formats.Scripts.XXTea.internal_pss"] = "the key words of the last script key, cached; the formats library has no services",
    };

    public ProcessStateTests(ITestOutputHelper output)
    {
        this.output = output;
        ProcessState.ResetAll();
    }

    public void Dispose() => ProcessState.ResetAll();

    [Fact]
    public void Reset_puts_every_writable_static_back()
    {
        var fields = WritableStatics().ToList();
        Assert.NotEmpty(fields);
        var fresh = fields.ToDictionary(f => f, f => f.GetValue(null));
        var perturbed = new List<FieldInfo>();
        try
        {
            foreach (var field in fields)
            {
                if (TryPerturb(field, fresh[field], out var other))
                {
                    field.SetValue(null, other);
                    perturbed.Add(field);
                }
            }
            ProcessState.ResetAll();
            var left = perturbed.Where(f => Key(f.GetValue(null)) != Key(fresh[f])).Select(Name).ToList();
            Assert.True(left.Count == 0, "not reset by ProcessState.ResetAll: " + string.Join(", ", left));
            // The check covers the kinds of static that tests and the game change.
            Assert.Contains(perturbed, f => Name(f) == "FixedPoint.CSSRandom.count");
        }
        finally
        {
            // A field the reset missed must not leak into the tests after this one.
            foreach (var field in perturbed) field.SetValue(null, fresh[field]);
        }
    }

    [Fact]
    public void Reset_gives_the_next_run_fresh_services()
    {
        var context = GameContext.GetInstance();
        CSVersion.Version = "0.0.1";
        ServerContext.RemotePkgCdn1 = "http://127.0.0.1:1/cdn";
        MobileVerify.CheckHttp = false;
        ProcessState.ResetAll();
        Assert.NotSame(context, GameContext.GetInstance());
        Assert.Equal(("1.0.9", null, true), (CSVersion.Version, ServerContext.RemotePkgCdn1, MobileVerify.CheckHttp));
    }

    // The most writable statics the product may hold (counted with the reasoned ones above). It only
    // goes down: lower it when a static becomes a service of the host, and never raise it.
    private const int Ceiling = 38;

    [Fact]
    public void Writable_statics_stay_at_or_below_the_ceiling()
    {
        var all = WritableStatics(includeReasoned: true).Select(Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        output.WriteLine($"writable statics: {all.Count} (ceiling {Ceiling})");
        foreach (var name in all) output.WriteLine("  " + name);
        var unnamed = all.Where(n => !NotProcessState.ContainsKey(n) && !StillStatic.ContainsKey(n)).ToList();
        Assert.True(unnamed.Count == 0, "writable statics without a reason here: " + string.Join(", ", unnamed));
        Assert.True(all.Count <= Ceiling, $"{all.Count} writable statics, above the ceiling of {Ceiling}:\n" + string.Join("\n", all));
    }

    private static IEnumerable<FieldInfo> WritableStatics(bool includeReasoned = false)
    {
        var assemblies = new[] { typeof(ProcessState).Assembly, typeof(Engine.Core.Runtime).Assembly, typeof(Packages.PackageSystem).Assembly, typeof(Lua.LuaState).Assembly, typeof(FixedPoint.CSSRandom).Assembly, typeof(Formats.Scripts.XXTea).Assembly };
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                if (!includeReasoned && NotProcessState.ContainsKey(Name(field))) continue;
                // Per-thread guards hold only while their own code runs on that thread.
                if (field.IsDefined(typeof(ThreadStaticAttribute))) continue;
                yield return field;
            }
        }
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    // A value of the field's type that differs from the fresh one; false when none can be made safely.
    private static bool TryPerturb(FieldInfo field, object? fresh, out object? other)
    {
        var type = field.FieldType;
        other = null;
        if (type == typeof(string)) { other = fresh as string == "perturbed" ? "perturbed!" : "perturbed"; return true; }
        if (type == typeof(bool)) { other = !(bool)fresh!; return true; }
        if (type == typeof(int)) { other = (int)fresh! + 7; return true; }
        if (type == typeof(long)) { other = (long)fresh! + 7; return true; }
        if (type == typeof(ulong)) { other = (ulong)fresh! + 7; return true; }
        if (type == typeof(float)) { other = (float)fresh! + 7; return true; }
        if (type == typeof(double)) { other = (double)fresh! + 7; return true; }
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            foreach (var v in values)
                if (!v.Equals(fresh)) { other = v; return true; }
            return false;
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            other = fresh == null ? Activator.CreateInstance(inner) : null;
            return true;
        }
        // A reference that is set goes back to none; one that is none stays untested, as no value of
        // an arbitrary type can be made here.
        if (!type.IsValueType && fresh != null) return true;
        return false;
    }

    // What "the same value" means: equal for values, the same method for delegates, the same type for objects.
    private static string Key(object? value) => value switch
    {
        null => "null",
        string s => "string:" + s,
        Delegate d => "delegate:" + d.Method.DeclaringType?.FullName + "." + d.Method.Name,
        _ when value.GetType().IsValueType => "value:" + value,
        _ => "object:" + value.GetType().FullName,
    };
}
