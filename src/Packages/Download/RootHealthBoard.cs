// The health of every download root and the transfer slots of every host, shared by all packages of
// the process: what one package learns about a root (it hangs, it asks for quiet) spares the others
// the same wait. Roots are named by what their URLs do not share: for main and fallback URLs
// ".../cdn/android/GameArt" and ".../cdn2/android/GameArt" the roots are ".../cdn" and ".../cdn2", so the
// art, data and raw packages of one CDN count as one root.
using System.Collections.Concurrent;

namespace Packages.Download;

/// <summary>Root health and per-host transfer slots of the package system.</summary>
internal sealed class RootHealthBoard(DownloadPolicy policy, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, RootHealth> roots = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SemaphoreSlim> hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The policy the roots and slots follow.</summary>
    public DownloadPolicy Policy { get; } = policy.Validated();

    /// <summary>The clock of every time-out, back-off and break.</summary>
    public TimeProvider Clock { get; } = clock;

    /// <summary>The health of the root named <paramref name="root"/>.</summary>
    public RootHealth Root(string root) => roots.GetOrAdd(root, r => new RootHealth(r, Policy, Clock));

    /// <summary>The known root that <paramref name="url"/> lies under (the longest), or null.</summary>
    public RootHealth? RootOfUrl(string url)
    {
        RootHealth? best = null;
        foreach (var (name, health) in roots)
            if (url.Length > name.Length && url.StartsWith(name, StringComparison.Ordinal) && url[name.Length] == '/' && (best == null || name.Length > best.Root.Length))
                best = health;
        return best;
    }

    /// <summary>The main and fallback roots of <paramref name="remote"/>.</summary>
    public RootPair PairOf(Services.IRemoteServices remote)
    {
        var (main, fallback) = RootNames(remote.GetRemoteMainURL(Probe), remote.GetRemoteFallbackURL(Probe));
        return new RootPair(remote, Root(main), Root(fallback), this);
    }

    /// <summary>Waits for a transfer slot of the URL's host; dispose the result to give it back.</summary>
    public async Task<IDisposable> EnterHostAsync(Uri uri, CancellationToken cancel)
    {
        var slots = hosts.GetOrAdd(uri.Authority, _ => new SemaphoreSlim(Policy.MaxTransfersPerHost, Policy.MaxTransfersPerHost));
        await slots.WaitAsync(cancel).ConfigureAwait(false);
        return new Slot(slots);
    }

    private const string Probe = "file";

    // The two roots without their common tail ("/android/GameArt"); the same root twice when both are one.
    internal static (string Main, string Fallback) RootNames(string mainUrl, string fallbackUrl)
    {
        var main = Folder(mainUrl);
        var fallback = Folder(fallbackUrl);
        if (string.Equals(main, fallback, StringComparison.Ordinal)) return (main, fallback);
        while (true)
        {
            int a = main.LastIndexOf('/'), b = fallback.LastIndexOf('/');
            // Keep at least "scheme://authority" of each.
            if (a <= main.IndexOf("//", StringComparison.Ordinal) + 1 || b <= fallback.IndexOf("//", StringComparison.Ordinal) + 1) break;
            if (!main.AsSpan(a).SequenceEqual(fallback.AsSpan(b))) break;
            main = main[..a];
            fallback = fallback[..b];
        }
        return (main, fallback);
    }

    private static string Folder(string url)
    {
        var query = url.IndexOfAny(['?', '#']);
        if (query >= 0) url = url[..query];
        var slash = url.LastIndexOf('/');
        return slash > 0 ? url[..slash] : url;
    }

    private sealed class Slot(SemaphoreSlim slots) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) slots.Release();
        }
    }
}
