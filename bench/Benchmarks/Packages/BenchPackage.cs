// The package the download benchmarks fetch: 200 files of mixed sizes (about 100 MB), incompressible,
// in a signed manifest, served by a studio server on loopback under a main (/cdn) and a fallback
// (/cdn2) root, and a host-mode package of them over a cache folder of its own.
using System.Security.Cryptography;
using Engine.Hosting;
using Packages;
using Packages.Manifest;
using Packages.Modes;
using Packages.Operations;
using Packages.Services;
using Studio;

namespace Benchmarks.Packages;

/// <summary>The benchmarks' package on its loopback server.</summary>
public sealed class BenchPackage : IDisposable
{
    public const string Name = "Bench";
    public const int Files = 200;

    private BenchPackage(string temp, StudioServer server, string baseUrl, PackageManifest manifest, string publicKey)
    {
        Temp = temp;
        Server = server;
        BaseUrl = baseUrl;
        Manifest = manifest;
        PublicKey = publicKey;
    }

    public string Temp { get; }
    public StudioServer Server { get; }
    public string BaseUrl { get; }
    public PackageManifest Manifest { get; }
    public string PublicKey { get; }

    /// <summary>The URL of a file on the main root.</summary>
    public string MainUrl(string file) => $"{BaseUrl}/cdn/{Name}/{file}";

    /// <summary>Writes the files and starts the server, answering its other endpoints from <paramref name="config"/>.</summary>
    public static BenchPackage Create(string name, Studio.Configuration.StudioConfig? config = null)
    {
        var temp = Path.Combine(Path.GetTempPath(), $"bench-{name}-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(temp, "cdn", Name);
        Directory.CreateDirectory(folder);
        // 20 files of 2 MB, 60 of 700 KB, 120 of 150 KB, with a little spread.
        var random = new Random(7);
        var bundles = new List<ManifestBundle>();
        for (var i = 0; i < Files; i++)
        {
            var size = (i < 20 ? 2_000_000 : i < 80 ? 700_000 : 150_000) + random.Next(0, 4096);
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            File.WriteAllBytes(Path.Combine(folder, sha + ".bundle"), bytes);
            bundles.Add(new ManifestBundle { Name = "file" + i, FileName = sha + ".bundle", Size = size, Sha256 = sha, Crc = 0, IsRaw = true, Tags = [], Dependencies = [] });
        }
        var manifest = new PackageManifest(Name, "1", bundles, []);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile(Name, "1")), SignedFile.Seal(SignedFile.ManifestKind, ManifestSerializer.Write(manifest), key));
        File.WriteAllText(Path.Combine(folder, PackageFileNames.VersionFile(Name)), "1\n");
        var server = new StudioServer();
        var url = server.StartAsync(new StudioServerOptions { Port = 0, CdnRoot = Path.Combine(temp, "cdn"), Config = config ?? new() }).GetAwaiter().GetResult();
        return new BenchPackage(temp, server, url, manifest, ManifestSignature.PublicKeyText(key));
    }

    /// <summary>The package in host mode over <paramref name="cacheRoot"/>, its manifest active; the main root is /cdn, the fallback /cdn2 (or /cdn too).</summary>
    public ResourcePackage Start(GameHost host, string cacheRoot, bool withFallback)
    {
        PackageSystem.Initialize();
        var package = PackageSystem.CreatePackage(Name);
        var main = $"{BaseUrl}/cdn/{Name}";
        var parameters = new HostPlayModeParameters
        {
            ManifestPublicKey = PublicKey,
            Builtin = null,
            Cache = new CacheFileSystemParameters { RootFolder = cacheRoot, Remote = new Roots(main, withFallback ? $"{BaseUrl}/cdn2/{Name}" : main) },
        };
        Run(host, package.InitializeAsync(parameters));
        Run(host, package.UpdatePackageManifestAsync("1"));
        return package;
    }

    /// <summary>Steps <paramref name="host"/> until <paramref name="operation"/> is done; throws when it failed.</summary>
    public static void Run(GameHost host, AsyncOperationBase operation)
    {
        while (!operation.IsDone) host.Step();
        if (operation.Status != OperationStatus.Succeed) throw new InvalidOperationException(operation.Error);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Temp, true); }
        catch (IOException) { }
    }

    private sealed class Roots(string main, string fallback) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => main + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
    }
}
