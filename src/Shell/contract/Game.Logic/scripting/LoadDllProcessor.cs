// The hot-update step of start-up: the settings asset names the images; the metadata images are
// requested together, then checked in list order; then the hot-update images likewise, loaded into
// one load context in list order (whatever order they arrive in); then the version entry
// "HotUpdateVersion.LogVersion" of "Assembly-Gameplay". Images travel sealed like the script blobs.
// A missing settings asset or image, an image that does not open or load or is another assembly
// than its listed name, or a version entry that is missing or throws fails the processor with the
// reason, so start-up reports it.
using System.Reflection;
using Engine.Platform;
using Formats.HotUpdate;
using Formats.Scripts;
using Shell.Foundation.Completion;
using Shell.Scripting;
using Shell.Startup;

namespace Game.Logic;

/// <summary>Loads the hot-update assemblies.</summary>
public class LoadDllProcessor : ICompletable
{
    /// <summary>Simple name of the main hot-update assembly.</summary>
    public const string GameplayAssembly = "Assembly-Gameplay";

    public GameContext ctx;
    public Assembly? hotUpdateAss;
    public HotUpdateSettingObject? _hotUpdateSettingObject;

    public LoadDllProcessor(GameContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    /// <summary>The load context the images go into.</summary>
    public HotUpdateLoadContext LoadContext { get; } = new();

    /// <summary>What the processor failed with, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <inheritdoc />
    public override void Deal()
    {
        ctx.loadingPage?.Show(T.TI18N("IDS_SHELL_LOAD_DLL"));
        HotUpdateSettingObject.Register();
        if (ctx.GameData is not { } source)
        {
            Fail("the hot-update assemblies cannot load: no data package is set");
            return;
        }
        source.LoadDataAssetAsync(HotUpdateSettingObject.Location, (asset, error) =>
        {
            if (asset is HotUpdateSettingObject settings) OnLoadHotUpdateSetting(settings);
            // A load that failed says why (the file, the roots asked and what they answered), not that nothing is there.
            else if (asset == null && error != null) Fail($"the hot-update settings \"{HotUpdateSettingObject.Location}\" could not be loaded: {error}");
            else Fail(asset == null
                ? $"the data package has no hot-update settings \"{HotUpdateSettingObject.Location}\""
                : $"\"{HotUpdateSettingObject.Location}\" is a {asset.GetType().Name}, not hot-update settings");
        });
    }

    /// <summary>Keeps the settings and starts with the metadata images.</summary>
    public void OnLoadHotUpdateSetting(HotUpdateSettingObject obj)
    {
        _hotUpdateSettingObject = obj;
        EngineLog.Info($"patchAOTAssemblies: {obj.patchAOTAssemblies.Length}, hotUpdateAssemblies: {obj.hotUpdateAssemblies.Length}");
        StartLoadMetaDLL();
    }

    /// <summary>Requests every metadata image at once and checks them in list order.</summary>
    public void StartLoadMetaDLL() =>
        LoadAll(_hotUpdateSettingObject!.patchAOTAssemblies, "加载MetaDll时发生异常: {0}", OnMetaDllLoaded, StartLoadAssemblyDLL);

    /// <summary>Requests every hot-update image at once and loads them in list order.</summary>
    public void StartLoadAssemblyDLL() =>
        LoadAll(_hotUpdateSettingObject!.hotUpdateAssemblies, "加载AssemblyDll时发生异常: {0}", OnDllLoaded, Fire);

    // Issues all requests, waits for the last, then applies the results in list order.
    private void LoadAll(string[] names, string errorText, Action<string, byte[]> apply, Action next)
    {
        var results = new byte[]?[names.Length];
        int arrived = 0;
        bool failed = false;
        if (names.Length == 0)
        {
            next();
            return;
        }
        for (int i = 0; i < names.Length; i++)
        {
            int slot = i;
            LoadSingleDll(names[i], (name, bytes, error) =>
            {
                if (failed || Failure != null) return;
                if (error != null)
                {
                    failed = true;
                    Fail(string.Format(errorText, error));
                    return;
                }
                results[slot] = bytes;
                if (++arrived < names.Length) return;
                try
                {
                    for (int j = 0; j < names.Length; j++) apply(names[j], results[j]!);
                }
                catch (Exception e) when (e is ScriptBlobException or BadImageFormatException or FileLoadException or InvalidOperationException)
                {
                    Fail(string.Format(errorText, e.Message));
                    return;
                }
                next();
            });
        }
    }

    /// <summary>Asks for one image; <paramref name="onResult"/> gets its bytes, or the failure "load dll failed: " and the location.</summary>
    public void LoadSingleDll(string dllName, Action<string, byte[]?, string?> onResult)
    {
        var location = dllName.Replace(".dll", ".bytes", StringComparison.Ordinal);
        EngineLog.Info("开始加载dll:" + location);
        ctx.GameData!.LoadDataTextAsync(location, bytes =>
        {
            if (bytes != null) onResult(dllName, bytes, null);
            else onResult(dllName, null, "load dll failed: " + location);
        });
    }

    /// <summary>Opens a sealed image (script key, LZMA).</summary>
    /// <exception cref="ScriptBlobException">The image is damaged or sealed with another key.</exception>
    public byte[] UncompressDLL(byte[] data) => ScriptEncoding.Open(data, ctx.xxKey, "an assembly image");

    /// <summary>Checks one metadata image; the result is only logged.</summary>
    public void OnMetaDllLoaded(string name, byte[] data)
    {
        var image = UncompressDLL(data);
        var result = AssemblyImage.SupplementMetadata(image, name, out var detail);
        EngineLog.Info($"LoadMetadataForAOTAssembly:{name}. ret:{(int)result}" + (detail.Length > 0 ? " (" + detail + ")" : ""));
    }

    /// <summary>Loads one hot-update image into the load context.</summary>
    /// <exception cref="InvalidOperationException">The image is another assembly than the one its name lists.</exception>
    public void OnDllLoaded(string name, byte[] data)
    {
        var image = UncompressDLL(data);
        // Two images swapped in the package would otherwise load under each other's names.
        var expected = name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        if (AssemblyImage.NameOf(image) is { } actual && !string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"the image listed as {name} is the assembly {actual}, not {expected}");
        var assembly = LoadContext.LoadImage(image);
        HotUpdateLoadContext.Current = LoadContext;
        EngineLog.Info($"加载dll成功:{name} -> {assembly.GetName().Name}");
        if (assembly.GetName().Name == GameplayAssembly) hotUpdateAss = assembly;
    }

    /// <summary>Calls the version entry of the main hot-update assembly, then completes.</summary>
    public void Fire()
    {
        EngineLog.Info("Load DLL finish, Fire");
        HotUpdateLoadContext.Current = LoadContext;
        if (hotUpdateAss != null)
        {
            var method = hotUpdateAss.GetType("HotUpdateVersion")?.GetMethod("LogVersion", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            if (method == null)
            {
                Fail($"{GameplayAssembly} has no public static HotUpdateVersion.LogVersion()");
                return;
            }
            try { method.Invoke(null, null); }
            catch (TargetInvocationException e)
            {
                var inner = e.InnerException ?? e;
                Fail($"HotUpdateVersion.LogVersion failed: {inner.GetType().Name}: {inner.Message}");
                return;
            }
        }
        _hotUpdateSettingObject = null;
        SetCompleted();
    }

    private void Fail(string message)
    {
        if (Failure != null || completed) return;
        Failure = new InvalidOperationException(message);
        EngineLog.Error(message);
        onCompletedSubject.OnError(Failure);
    }
}
