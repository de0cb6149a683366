// The release step of the patch update: before any manifest is switched, the signed release record
// beside the platform's package folders is fetched and checked against what this device installed
// last (ReleaseGuard: the platform, a release number that never goes back, the expiry on the engine's
// UTC clock, and package versions that are exactly the record's). The manifests are then switched
// pinned to the record's hashes, and the record is remembered as installed. The installed release
// stays playable when a newer one cannot be trusted (PlayInstalled). A valid record of the main root
// that is refused (an edge still at an older release while a publish spreads) is not the last word:
// the fallback root is asked once for its record, and the newer of the two valid records is the one
// judged, so a fresh fallback wins over a stale edge and a stale fallback never over a fresh main
// root. The log says which root served which release. Main thread only.
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Packages;
using Packages.Operations;
using Packages.Release;
using Shell.Assets.Decryption;

namespace Shell.Assets.Packages;

/// <summary>Fetches, checks and remembers the release the packages are switched to.</summary>
public sealed class ReleaseInstaller
{
    private readonly string mainRoot;
    private readonly string fallbackRoot;
    private readonly string publicKey;
    private readonly string installedPath;

    /// <summary>An installer for the platform folder <paramref name="platform"/> under the CDN roots, checked with <paramref name="publicKey"/>.</summary>
    public ReleaseInstaller(string? mainRoot, string? fallbackRoot, string platform, string publicKey, string packagesRoot)
    {
        this.mainRoot = mainRoot ?? "";
        this.fallbackRoot = fallbackRoot ?? "";
        Platform = platform;
        this.publicKey = publicKey;
        installedPath = InstalledRelease.PathFor(packagesRoot, publicKey);
        Installed = InstalledRelease.Load(installedPath, publicKey, out var problem);
        if (problem != null) EngineLog.Warning("the installed release is not known: " + problem);
    }

    /// <summary>The CDN platform folder the records must be for.</summary>
    public string Platform { get; }

    /// <summary>The release this device installed last, or null.</summary>
    public ReleaseRecord? Installed { get; private set; }

    /// <summary>Whether the installed release can be played when a newer one is refused: it is this platform's and names every package of <paramref name="names"/>.</summary>
    public bool CanPlayInstalled(IEnumerable<string> names) =>
        Installed is { } installed && installed.Platform == Platform && names.All(n => installed.Find(n) is { } p && long.TryParse(p.Version, NumberStyles.None, CultureInfo.InvariantCulture, out _));

    /// <summary>
    /// Fetches the current record and checks it for <paramref name="targets"/> (package name to version text) named by
    /// <paramref name="source"/>; <paramref name="accepted"/> or <paramref name="refused"/> is called once, on the main thread.
    /// </summary>
    public void Check(IReadOnlyDictionary<string, string> targets, string source, Action<ReleaseRecord> accepted, Action<ReleaseVerdict> refused)
    {
        var remote = new RemoteServices(mainRoot, fallbackRoot);
        ReleaseVerdict Judge(ReleaseRecord record) =>
            ReleaseGuard.Check(record, Platform, Runtime.Current?.Clock.GetUtcNow() ?? TimeProvider.System.GetUtcNow(), Installed, targets, source);

        var request = PackageSystem.RequestReleaseRecordAsync(remote, publicKey);
        request.Completed += _ =>
        {
            if (request.Status != OperationStatus.Succeed)
            {
                refused(new ReleaseVerdict(request.Refused ? ReleaseProblem.Unusable : ReleaseProblem.Unreachable, request.Error));
                return;
            }
            var record = request.Record!;
            LogServed(request);
            var verdict = Judge(record);
            if (verdict.IsAccepted) { accepted(record); return; }
            if (request.FromFallback || fallbackRoot.Length == 0 || fallbackRoot == mainRoot) { refused(verdict); return; }

            EngineLog.Warning($"release {record.Number} of the main root is refused ({verdict.Message}); asking the fallback root for its record");
            var second = PackageSystem.RequestReleaseRecordAsync(remote, publicKey, fallbackOnly: true);
            second.Completed += _ =>
            {
                if (second.Status != OperationStatus.Succeed)
                {
                    EngineLog.Warning("the fallback root has no usable release record: " + second.Error);
                    refused(verdict);
                    return;
                }
                LogServed(second);
                var other = second.Record!;
                // The newer valid record is the one judged; the main root's stands when the fallback's is not newer.
                if (other.Platform != Platform || (record.Platform == Platform && other.Number <= record.Number))
                {
                    refused(verdict);
                    return;
                }
                var otherVerdict = Judge(other);
                if (otherVerdict.IsAccepted) accepted(other);
                else refused(otherVerdict);
            };
        };
    }

    private static void LogServed(RequestReleaseRecordOperation request) =>
        EngineLog.Info($"release record of the {(request.FromFallback ? "fallback" : "main")} root ({request.Source}): {request.Record}");

    /// <summary>Remembers <paramref name="record"/> as installed (its manifests are in place); a failed write is logged, never thrown.</summary>
    public void Remember(ReleaseRecord record)
    {
        try
        {
            InstalledRelease.Save(installedPath, publicKey, record);
            if (Installed == null || record.Number > Installed.Number) Installed = record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"release {record.Number} is installed but cannot be remembered: {e.Message}");
        }
    }
}
