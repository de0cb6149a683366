// The two roots of a package's files and the choice between them for one attempt. Attempts alternate,
// main first, but a root that is set aside or asked for quiet is skipped while the other takes
// requests; when both are out the attempt still goes to one of them (the health of the roots orders
// the requests, it never leaves one without a root). Every attempt is counted by its root's breaker.
using Packages.Services;

namespace Packages.Download;

/// <summary>One root as an attempt uses it: its health and its URLs.</summary>
internal readonly record struct RootUse(RootPair Pair, RootHealth Health, bool IsMain)
{
    /// <summary>The URL of <paramref name="fileName"/> on this root.</summary>
    public string UrlOf(string fileName) => Pair.UrlOf(fileName, IsMain);
}

/// <summary>Main and fallback root of a set of files.</summary>
internal sealed class RootPair(IRemoteServices remote, RootHealth main, RootHealth fallback, RootHealthBoard board)
{
    /// <summary>The main root's health.</summary>
    public RootHealth Main { get; } = main;

    /// <summary>The fallback root's health.</summary>
    public RootHealth Fallback { get; } = fallback;

    /// <summary>The board the roots belong to.</summary>
    public RootHealthBoard Board { get; } = board;

    /// <summary>The root that attempt number <paramref name="attempt"/> (from 0) goes to.</summary>
    public RootUse Choose(int attempt)
    {
        var preferMain = attempt % 2 == 0;
        var (first, second) = preferMain ? (Main, Fallback) : (Fallback, Main);
        if (first.IsAvailable || ReferenceEquals(first, second)) return new(this, first, preferMain);
        if (second.IsAvailable) return new(this, second, !preferMain);
        // Both out: the one whose Retry-After ends first (a root that is only set aside asks for no wait).
        return first.QuietLeft <= second.QuietLeft ? new(this, first, preferMain) : new(this, second, !preferMain);
    }

    /// <summary>The other root of the pair.</summary>
    public RootUse Other(RootUse use) => new(this, use.IsMain ? Fallback : Main, !use.IsMain);

    /// <summary>The URL of <paramref name="fileName"/> on the main or fallback root.</summary>
    public string UrlOf(string fileName, bool onMain) => onMain ? remote.GetRemoteMainURL(fileName) : remote.GetRemoteFallbackURL(fileName);

    /// <summary>
    /// Runs attempt number <paramref name="attempt"/> on the root <see cref="Choose"/> picks, or on the other one
    /// when the picked root's breaker turns it away meanwhile.
    /// </summary>
    public async Task<T> RunAsync<T>(int attempt, Func<RootUse, CancellationToken, Task<T>> action, CancellationToken cancel)
    {
        var use = Choose(attempt);
        try { return await use.Health.RunAsync(token => action(use, token), cancel).ConfigureAwait(false); }
        catch (RootSetAsideException) when (!ReferenceEquals(Main, Fallback) && Other(use).Health.IsAvailable)
        {
            var other = Other(use);
            try { return await other.Health.RunAsync(token => action(other, token), cancel).ConfigureAwait(false); }
            catch (RootSetAsideException) { }
        }
        catch (RootSetAsideException) { }
        // No root takes requests through its breaker: the request goes out all the same, outside them.
        return await action(use, cancel).ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="action"/> on the given root through its breaker, or outside it while the root is set aside.</summary>
    public async Task<T> RunOnAsync<T>(RootUse use, Func<RootUse, CancellationToken, Task<T>> action, CancellationToken cancel)
    {
        try { return await use.Health.RunAsync(token => action(use, token), cancel).ConfigureAwait(false); }
        catch (RootSetAsideException) { return await action(use, cancel).ConfigureAwait(false); }
    }
}
