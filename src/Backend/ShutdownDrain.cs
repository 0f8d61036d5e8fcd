using Microsoft.Extensions.Hosting;

namespace Hexlords.Backend;

/// <summary>
/// Waits <see cref="BackendOptions.ShutdownDrain"/> at the start of a stop, before any service (the server
/// included) stops: the instance still answers meanwhile, while /health/ready says it is going.
/// </summary>
internal sealed class ShutdownDrain(BackendOptions options) : IHostedLifecycleService
{
    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        if (options.ShutdownDrain <= TimeSpan.Zero)
        {
            return;
        }

        try
        {
            await Task.Delay(options.ShutdownDrain, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The stop ran out of time; go on stopping.
        }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
