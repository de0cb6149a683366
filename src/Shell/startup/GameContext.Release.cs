// Step 12 of start-up, once the versions are known: the target versions (from the version reply on a device, else
// from the CDN's version files) are installed only together with the signed release record that names
// them. A record that is older than the release installed here, past its expiry, another platform's, or
// that names other versions is refused with a dialog in the shell's language: retry asks again (a CDN in
// the middle of a publish settles), and when a release was installed before, the player can go on with
// it instead. Once the manifests are switched, the record is remembered as installed.
using Engine.Platform;
using Packages.Release;
using Shell.Assets;
using Shell.Assets.Packages;
using Shell.Foundation.Settings;

namespace Shell.Startup;

public sealed partial class GameContext
{
    private ReleaseInstaller? releaseInstaller;

    // The release step 13 installs (its versions and manifest hashes); null when no package needs one (all simulated).
    private ReleaseRecord? targetRelease;

    /// <summary>Checks the release record for the target versions named by <paramref name="source"/>, then goes on to step 13.</summary>
    private void CheckRelease(string source, StepRun run)
    {
        targetRelease = null;
        var targets = ResourcePackageManager.ReleaseTargets(remoteResVersion, remoteDataVersion, remoteRawVersion);
        if (targets.Count == 0)
        {
            run.Done();
            return;
        }
        releaseInstaller ??= new ReleaseInstaller(Session.Servers.RemotePkgCdn1, Session.Servers.RemotePkgCdn2, ServerContext.PackageFolderOf(Application.Platform),
            ShellSettings.Secrets.ManifestPublicKey, ResourcePackageManager.CacheRootFolder);
        releaseInstaller.Check(targets, source,
            record =>
            {
                EngineLog.Info($"release {record.Number} accepted: {string.Join(", ", targets.Select(t => t.Key + " " + t.Value))}");
                targetRelease = record;
                run.Done();
            },
            verdict => RefuseRelease(verdict, targets.Keys, run));
    }

    private void RefuseRelease(ReleaseVerdict verdict, IEnumerable<string> packages, StepRun run)
    {
        EngineLog.Error("release refused: " + verdict.Message);
        var key = verdict.Problem switch
        {
            ReleaseProblem.Unreachable => "IDS_SHELL_RESOURCES_FAILURE",
            ReleaseProblem.Older => "IDS_SHELL_RELEASE_OLDER",
            ReleaseProblem.Expired => "IDS_SHELL_RELEASE_EXPIRED",
            ReleaseProblem.Disagrees or ReleaseProblem.WrongPlatform => "IDS_SHELL_RELEASE_MIXED",
            _ => "IDS_SHELL_RELEASE_INVALID",
        };
        // With nothing installed to go on with, only a record that could not be fetched keeps the usual network hint; a
        // damaged or foreign one says that the retry fetches it again, and the others say what there is to say in their text.
        var hint = verdict.Problem == ReleaseProblem.Unreachable ? null : key == "IDS_SHELL_RELEASE_INVALID" ? T.TI18N(PackageFailureHint.Refused) : "";
        // Retry asks for the versions again (step 12); playing the installed release goes on to step 13 with its versions.
        run.Fail(StepFailure.Refusal(T.TI18N(key), hint, releaseInstaller!.CanPlayInstalled(packages) ? () => PlayInstalledRelease(run) : null));
    }

    // The release installed last, pinned to its manifests (in the cache already, or fetched by hash).
    private void PlayInstalledRelease(StepRun run)
    {
        var installed = releaseInstaller!.Installed!;
        EngineLog.Info($"playing the installed release {installed.Number}");
        long VersionOf(string package, long current) => installed.Find(package) is { } p && long.TryParse(p.Version, out var v) ? v : current;
        remoteResVersion = VersionOf(PackageNameType.Art, remoteResVersion);
        remoteDataVersion = VersionOf(PackageNameType.Data, remoteDataVersion);
        remoteRawVersion = VersionOf(PackageNameType.Raw, remoteRawVersion);
        targetRelease = installed;
        run.Done();
    }

    // The manifests of the target release are in place: it is the installed one from now on, also for the
    // packages switched later in the run.
    private void RememberInstalledRelease()
    {
        if (targetRelease == null) return;
        releaseInstaller?.Remember(targetRelease);
        ResourcePackageManager.InstalledRelease = targetRelease;
    }
}
