// How a studio server is started. The server always listens on 127.0.0.1; only the port is chosen.
using Studio.Configuration;

namespace Studio;

/// <summary>Start options of a <see cref="StudioServer"/>.</summary>
public sealed class StudioServerOptions
{
    /// <summary>The loopback port to listen on; 0 lets the system choose a free one.</summary>
    public int Port { get; init; }

    /// <summary>What the endpoints answer with.</summary>
    public StudioConfig Config { get; init; } = new();

    /// <summary>Maps the control endpoint under "/_studio" (loopback callers only).</summary>
    public bool DevelopmentControl { get; init; }

    /// <summary>A folder whose files are served as they are at the matching URL path; null serves none.</summary>
    public string? StaticRoot { get; init; }

    /// <summary>The packed CDN folder, served under each of <see cref="CdnPaths"/>; null serves none.</summary>
    public string? CdnRoot { get; init; }

    /// <summary>The URL roots of the CDN folder: the main one first, then the fallback.</summary>
    public IReadOnlyList<string> CdnPaths { get; init; } = Cdn.CdnRoots.DefaultPaths;

    /// <summary>
    /// A file whose text is the version check's reply (a release's "version_reply.txt"), read at every request so a
    /// new release is answered at once; null answers with the configured reply.
    /// </summary>
    public string? VersionReplyFile { get; init; }

    /// <summary>The clock of the request log and of the signed endpoint's time check.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
