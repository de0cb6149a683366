// The parameters of a package's initialisation, one class per play mode, and the parameters of the
// file systems they are made of. Every mode but editor simulation checks manifests against a public key.
using Engine.Platform;
using Packages.Services;

namespace Packages.Modes;

/// <summary>What every play mode is given.</summary>
public abstract class InitializeParameters
{
    /// <summary>Base-64 P-256 public key (SubjectPublicKeyInfo) that manifests must be signed for.</summary>
    public string ManifestPublicKey { get; init; } = "";

    /// <summary>The mode these parameters start.</summary>
    public abstract PlayMode Mode { get; }
}

/// <summary>Editor simulation: the package is built in memory from the loose content folder.</summary>
public sealed class EditorSimulateModeParameters : InitializeParameters
{
    /// <summary>The content folder.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The package description file; "packages.json" in the content folder unless set.</summary>
    public string? DescriptionPath { get; init; }

    /// <inheritdoc />
    public override PlayMode Mode => PlayMode.EditorSimulate;
}

/// <summary>Offline: the shipped files only.</summary>
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    /// <summary>The shipped files.</summary>
    public BuiltinFileSystemParameters Builtin { get; init; } = new();

    /// <inheritdoc />
    public override PlayMode Mode => PlayMode.Offline;
}

/// <summary>Host: shipped files, a cache and the CDN.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    /// <summary>The shipped files; null for none.</summary>
    public BuiltinFileSystemParameters? Builtin { get; init; } = new();

    /// <summary>The cache and where it downloads from.</summary>
    public required CacheFileSystemParameters Cache { get; init; }

    /// <inheritdoc />
    public override PlayMode Mode => PlayMode.Host;
}

/// <summary>Web: fetched into memory from the CDN.</summary>
public sealed class WebPlayModeParameters : InitializeParameters
{
    /// <summary>Where bundles come from.</summary>
    public required WebRemoteFileSystemParameters WebRemote { get; init; }

    /// <inheritdoc />
    public override PlayMode Mode => PlayMode.Web;
}

/// <summary>The shipped files of packages: "packages/&lt;Package&gt;/" in the streaming assets.</summary>
public sealed class BuiltinFileSystemParameters
{
    /// <summary>The folder that holds one folder per package.</summary>
    public string RootFolder { get; init; } = Path.Combine(Folders.StreamingAssets, "packages");

    /// <summary>Opens the shipped bundles; null for plain ones.</summary>
    public IDecryptionServices? Decryption { get; init; }
}

/// <summary>The cache of packages: "packages/&lt;Package&gt;/" in the persistent data folder.</summary>
public sealed class CacheFileSystemParameters
{
    /// <summary>The folder that holds one folder per package.</summary>
    public string RootFolder { get; init; } = Path.Combine(Folders.PersistentData, "packages");

    /// <summary>The CDN's URLs.</summary>
    public required IRemoteServices Remote { get; init; }

    /// <summary>Opens the cached bundles; null for plain ones.</summary>
    public IDecryptionServices? Decryption { get; init; }

    /// <summary>The check of cached files at start.</summary>
    public FileVerifyLevel VerifyLevel { get; init; } = FileVerifyLevel.High;

    /// <summary>Further attempts of an on-demand download.</summary>
    public int Retries { get; init; } = 3;

    /// <summary>How long an on-demand download may go without a byte.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);
}

/// <summary>Bundles fetched by web request into memory.</summary>
public sealed class WebRemoteFileSystemParameters
{
    /// <summary>The CDN's URLs.</summary>
    public required IRemoteServices Remote { get; init; }

    /// <summary>Opens the downloaded bundles; null for plain ones.</summary>
    public IWebDecryptionServices? Decryption { get; init; }

    /// <summary>The browser-cache switch; files are never written to disk either way.</summary>
    public bool DisableWebCache { get; init; } = true;

    /// <summary>How long a fetch may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);
}
