// What a failed package step can tell the player, beyond its log line: that the network gave nothing
// (the usual "check your network"), that a file did arrive but was refused (damaged on the way, or not
// signed by the studio: a CDN in the middle of a publish can serve such a file, so a retry may help), or
// that the disk is full (no root can help until there is room).
using Packages.Download;
using Packages.Operations;

namespace Shell.Assets.Packages;

/// <summary>The sort of a failed package step, as the player is told it.</summary>
public enum PackageFailureKind
{
    /// <summary>No root gave what was asked for, or the step failed for another reason.</summary>
    Network,
    /// <summary>A file arrived but did not hold: its signature, its package or version, or its hash.</summary>
    Refused,
    /// <summary>The disk is full.</summary>
    DiskFull,
}

/// <summary>Classifies a failed package operation.</summary>
public static class PackageFailure
{
    /// <summary>The sort of failure of <paramref name="operation"/>; a full disk wins over a refused file, which was fetched before the write.</summary>
    public static PackageFailureKind KindOf(AsyncOperationBase operation) => operation switch
    {
        UpdatePackageManifestOperation { FailureKind: DownloadFailureKind.DiskFull } => PackageFailureKind.DiskFull,
        UpdatePackageManifestOperation { Refused: true } => PackageFailureKind.Refused,
        _ => PackageFailureKind.Network,
    };
}
