// The resource-package system's registry: packages by name, a default package, and the start of
// user-defined operations under a package's name. One per process, main thread only. The operations
// of every package advance in the frame loop's update phase (OperationSystem). It also holds what the
// packages share about the network: the download policy and the health of every download root.
using Packages.Download;
using Packages.Operations;

namespace Packages;

/// <summary>The registry of resource packages.</summary>
public static class PackageSystem
{
    private static readonly Dictionary<string, ResourcePackage> packages = new(StringComparer.Ordinal);
    private static ResourcePackage? defaultPackage;

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public static bool Initialized { get; private set; }

    private static DownloadPolicy downloads = new();
    private static RootHealthBoard? roots;

    /// <summary>Sets the system up; further calls do nothing.</summary>
    public static void Initialize() => Initialized = true;

    /// <summary>The network rules of every transfer; set before the first download (a change forgets what was learnt about the roots).</summary>
    public static DownloadPolicy Downloads
    {
        get => downloads;
        set
        {
            downloads = (value ?? throw new ArgumentNullException(nameof(value))).Validated();
            roots = null;
        }
    }

    // The health of the roots, on the clock of the runtime that first needs it; transfers on worker
    // threads may be first, so it is made once for all of them.
    internal static RootHealthBoard Roots
    {
        get
        {
            if (Volatile.Read(ref roots) is { } made) return made;
            Interlocked.CompareExchange(ref roots, new RootHealthBoard(downloads, Engine.Core.Runtime.Current?.Clock ?? TimeProvider.System), null);
            return roots!;
        }
    }

    /// <summary>Creates the package <paramref name="name"/>; throws when it exists already.</summary>
    public static ResourcePackage CreatePackage(string name)
    {
        CheckInitialized();
        if (!Manifest.PackageFileNames.IsPlainName(name)) throw new ArgumentException($"package name '{name}' is not a plain name", nameof(name));
        if (packages.ContainsKey(name)) throw new InvalidOperationException($"package {name} exists already");
        var package = new ResourcePackage(name);
        packages.Add(name, package);
        return package;
    }

    /// <summary>The package <paramref name="name"/>; throws when there is none.</summary>
    public static ResourcePackage GetPackage(string name) =>
        TryGetPackage(name) ?? throw new InvalidOperationException($"there is no package {name}");

    /// <summary>The package <paramref name="name"/>, or null.</summary>
    public static ResourcePackage? TryGetPackage(string name) => packages.GetValueOrDefault(name);

    /// <summary>Whether the package exists.</summary>
    public static bool ContainsPackage(string name) => packages.ContainsKey(name);

    /// <summary>Removes a package (destroy it first); false when there is none.</summary>
    public static bool RemovePackage(string name)
    {
        if (!packages.Remove(name, out var package)) return false;
        package.DestroyNow();
        if (ReferenceEquals(defaultPackage, package)) defaultPackage = null;
        return true;
    }

    /// <summary>Makes <paramref name="package"/> the default package.</summary>
    public static void SetDefaultPackage(ResourcePackage package) => defaultPackage = package ?? throw new ArgumentNullException(nameof(package));

    /// <summary>The default package, or null.</summary>
    public static ResourcePackage? DefaultPackage => defaultPackage;

    /// <summary>Starts a user-defined operation under <paramref name="packageName"/>.</summary>
    public static void StartOperation(string packageName, GameAsyncOperation operation) => OperationSystem.Start(operation, packageName);

    /// <summary>
    /// Fetches the release record from <paramref name="remote"/> (a platform's roots; only its fallback root when
    /// <paramref name="fallbackOnly"/>), checked against <paramref name="publicKey"/>.
    /// </summary>
    public static RequestReleaseRecordOperation RequestReleaseRecordAsync(Services.IRemoteServices remote, string publicKey, int timeoutSeconds = 10, bool fallbackOnly = false)
    {
        ArgumentNullException.ThrowIfNull(remote);
        var operation = new RequestReleaseRecordOperation(remote, publicKey ?? "", TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)),
            Engine.Core.Runtime.Current?.Clock ?? TimeProvider.System, fallbackOnly);
        OperationSystem.Start(operation);
        return operation;
    }

    /// <summary>Destroys every package and stops every operation (a fresh process, for tests).</summary>
    public static void Reset()
    {
        foreach (var p in packages.Values.ToArray()) p.DestroyNow();
        packages.Clear();
        defaultPackage = null;
        OperationSystem.Reset();
        Initialized = false;
        downloads = new DownloadPolicy();
        roots = null;
    }

    private static void CheckInitialized()
    {
        if (!Initialized) throw new InvalidOperationException("the resource-package system is not initialised");
    }
}
