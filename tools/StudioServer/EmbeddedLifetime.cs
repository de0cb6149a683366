// The server's host lifetime: starts and stops only when told. The default console lifetime would
// take over Ctrl+C and SIGTERM of whatever process embeds the server (the game's demo, a test run);
// the program entry installs its own signal handling instead.
using Microsoft.Extensions.Hosting;

namespace Studio;

/// <summary>A host lifetime that installs no signal handlers.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    /// <summary>Nothing to wait for: the host starts at once.</summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Nothing to release.</summary>
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
