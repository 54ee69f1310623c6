using Microsoft.Extensions.Hosting;

namespace Gloopa.LocalServices;

/// <summary>
/// Replaces the console lifetime, which would take over Ctrl+C and SIGTERM of the whole process; the
/// program that embeds the services decides when they stop.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        return Task.CompletedTask;
    }
}
