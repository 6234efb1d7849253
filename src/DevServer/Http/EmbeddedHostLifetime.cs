using Microsoft.Extensions.Hosting;

namespace Embervale.DevServer.Http;

/// <summary>A host lifetime that leaves the process's signals alone, for a server embedded in another program.</summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
