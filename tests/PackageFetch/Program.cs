// Runs a start of one package in its own process, the way the game does it: host mode over a cache
// folder, the manifest of a version, then a downloader for everything it lists. The tests kill this
// process in the middle of a download and look at what the next start makes of the cache.
//   PackageFetch <main root> <fallback root> <cache root> <package> <version> <public key>
// Prints "begun <file>" when a file's transfer begins and "done" at the end; exits 1 with the error.
using Engine.Hosting;
using Packages;
using Packages.Modes;
using Packages.Operations;
using Packages.Services;

if (args.Length != 6)
{
    Console.Error.WriteLine("usage: PackageFetch <main root> <fallback root> <cache root> <package> <version> <public key>");
    return 2;
}
var (main, fallback, cacheRoot, name, version, key) = (args[0], args[1], args[2], args[3], args[4], args[5]);
using var host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = 0 });
PackageSystem.Initialize();
var package = PackageSystem.CreatePackage(name);

bool Run(AsyncOperationBase operation)
{
    while (!operation.IsDone)
    {
        host.Step();
        Thread.Sleep(1);
    }
    if (operation.Status == OperationStatus.Succeed) return true;
    Console.Error.WriteLine(operation.Error);
    return false;
}

var parameters = new HostPlayModeParameters
{
    ManifestPublicKey = key,
    Builtin = null,
    Cache = new CacheFileSystemParameters { RootFolder = cacheRoot, Remote = new Roots(main, fallback) },
};
if (!Run(package.InitializeAsync(parameters)) || !Run(package.UpdatePackageManifestAsync(version))) return 1;
var downloader = package.CreateResourceDownloader(4, 0);
downloader.DownloadFileBeginCallback = d => Console.WriteLine("begun " + d.FileName);
downloader.BeginDownload();
if (!Run(downloader)) return 1;
Console.WriteLine("done");
return 0;

sealed class Roots(string main, string fallback) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;
    public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
}
