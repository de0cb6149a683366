// Initialises a package: sets up the file systems of its mode and finds the manifest to start with
// (host: the one remembered in the cache, else the shipped one; offline: the shipped one; simulation:
// the one built from content; web: none until an update). Host mode then scans the cache. The file
// work runs on a worker thread; the result is applied on the main thread.
using System.Security.Cryptography;
using Engine.Platform;
using Packages.FileSystems;
using Packages.Manifest;
using Packages.Modes;

namespace Packages.Operations;

/// <summary>The initialisation of one package.</summary>
public sealed class InitializationOperation : AsyncOperationBase
{
    private readonly ResourcePackage package;
    private readonly InitializeParameters parameters;
    private readonly bool again;
    private Task<(PackageManifest? Manifest, SimulatedFileSystem? Simulated, IReadOnlyList<string> Dropped)>? work;

    internal InitializationOperation(ResourcePackage package, InitializeParameters parameters, bool again)
    {
        this.package = package;
        this.parameters = parameters;
        this.again = again;
    }

    protected override void InternalStart()
    {
        if (again)
        {
            Fail($"package {package.PackageName} is initialised already");
            return;
        }
        ECDsa? key = null;
        if (parameters.Mode != PlayMode.EditorSimulate)
        {
            try { key = ManifestSignature.LoadPublicKey(parameters.ManifestPublicKey); }
            catch (InvalidDataException e) { Fail($"package {package.PackageName}: {e.Message}"); return; }
        }
        package.PublicKey = key;
        package.SetUp(parameters);
        var builtin = package.Builtin;
        var cache = package.Cache;
        var name = package.PackageName;
        Progress = 0.1f;
        work = Task.Run(() =>
        {
            switch (parameters)
            {
                case EditorSimulateModeParameters sim:
                    var simulated = new SimulatedFileSystem(name, sim.ContentRoot, sim.DescriptionPath);
                    return (simulated.Manifest, simulated, (IReadOnlyList<string>)[]);
                case OfflinePlayModeParameters:
                    var shipped = builtin!.LoadManifest(key!) ?? throw new InvalidDataException($"package {name} ships no manifest in {builtin.Folder}");
                    return (shipped, null, []);
                case HostPlayModeParameters:
                    PackageManifest? active = null;
                    if (cache!.ReadActiveVersion() is { } remembered)
                    {
                        try { active = cache.LoadManifest(remembered, key!); }
                        catch (InvalidDataException e) { EngineLog.Warning($"package {name}: the remembered manifest is not used: {e.Message}"); }
                    }
                    active ??= builtin?.LoadManifest(key!);
                    return (active, null, cache.Scan(active));
                default:
                    return ((PackageManifest?)null, (SimulatedFileSystem?)null, (IReadOnlyList<string>)[]);
            }
        });
    }

    protected override void InternalUpdate()
    {
        if (work == null || !work.IsCompleted) return;
        if (work.Exception is { } fault)
        {
            Fail($"package {package.PackageName} cannot be initialised: {fault.InnerException?.Message ?? fault.Message}");
            return;
        }
        var (manifest, simulated, dropped) = work.Result;
        package.Simulated = simulated;
        package.Activate(manifest);
        if (dropped.Count > 0) EngineLog.Info($"package {package.PackageName}: the cache scan dropped {dropped.Count} files: {string.Join(", ", dropped)}");
        Succeed();
    }

    protected override void InternalWaitForAsyncComplete()
    {
        try { work?.Wait(); }
        catch (AggregateException) { }
    }
}
