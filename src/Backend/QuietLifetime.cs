using Microsoft.Extensions.Hosting;

namespace Hexlords.Backend;

/// <summary>The lifetime of a backend hosted inside another program: it listens to no signal and prints nothing.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
