// The checks a release record must pass before any manifest is switched to it: it belongs to this
// platform, it is not older than the release this device installed last (a studio's rollback is a
// new release that points at older content, so an older number is a replay), it has not expired (a
// CDN that keeps serving an old record is noticed), and the versions the shell is about to install
// are exactly the ones it names together (no versions of two releases mixed). The clock is the
// caller's (the engine's injected UTC clock).
namespace Packages.Release;

/// <summary>Why a release record is refused.</summary>
public enum ReleaseProblem
{
    /// <summary>Nothing: the record may be installed.</summary>
    None,
    /// <summary>The record could not be fetched from either root.</summary>
    Unreachable,
    /// <summary>The record could not be read or its signature does not hold.</summary>
    Unusable,
    /// <summary>The record is another platform's.</summary>
    WrongPlatform,
    /// <summary>The record is older than the release installed on this device.</summary>
    Older,
    /// <summary>The record is past its expiry time.</summary>
    Expired,
    /// <summary>The versions about to be installed are not the ones the record names.</summary>
    Disagrees,
}

/// <summary>The outcome of a check: no problem, or the problem and a message naming it.</summary>
public sealed record ReleaseVerdict(ReleaseProblem Problem, string Message)
{
    /// <summary>The verdict of a record that passed.</summary>
    public static readonly ReleaseVerdict Accepted = new(ReleaseProblem.None, "");

    /// <summary>Whether the record may be installed.</summary>
    public bool IsAccepted => Problem == ReleaseProblem.None;
}

/// <summary>Checks a release record against this device.</summary>
public static class ReleaseGuard
{
    /// <summary>
    /// Checks <paramref name="record"/> for <paramref name="platform"/> at <paramref name="now"/>, after
    /// <paramref name="installed"/> (null when none was), for the package versions of <paramref name="targets"/>
    /// (package name to version text) that <paramref name="targetsSource"/> names (e.g. "the version reply").
    /// </summary>
    public static ReleaseVerdict Check(ReleaseRecord record, string platform, DateTimeOffset now, ReleaseRecord? installed,
        IReadOnlyDictionary<string, string> targets, string targetsSource)
    {
        if (record.Platform != platform)
            return new(ReleaseProblem.WrongPlatform, $"release {record.Number} is for platform '{record.Platform}', not '{platform}'");
        if (installed != null && record.Number < installed.Number)
            return new(ReleaseProblem.Older, $"release {record.Number} is older than release {installed.Number}, which this device installed; an older release is never installed again");
        if (now > record.Expires)
            return new(ReleaseProblem.Expired, $"release {record.Number} expired at {record.Expires:yyyy-MM-dd HH:mm:ss} UTC (now {now.ToUniversalTime():yyyy-MM-dd HH:mm:ss} UTC); the server has not published a fresh record, or this device's clock is ahead");
        foreach (var (name, version) in targets.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            var named = record.Find(name);
            if (named == null)
                return new(ReleaseProblem.Disagrees, $"{name} {version} (from {targetsSource}) is not in release {record.Number}");
            if (named.Version != version)
                return new(ReleaseProblem.Disagrees, $"{name} {version} (from {targetsSource}) is not what release {record.Number} names ({name} {named.Version}); versions of different releases are never installed together");
        }
        return ReleaseVerdict.Accepted;
    }
}
