using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Hexlords.Backend;

/// <summary>
/// Wraps the socket transport so that it accepts a connection only while the instance holds fewer than its cap.
/// Kestrel's own connection limit accepts first and closes afterwards, and a flood of connects then piles up
/// descriptors faster than they are closed; here the ones over the cap wait in the kernel's backlog instead.
/// The slot taken on accepting is given back by the connection middleware when the connection ends.
/// </summary>
internal sealed class GatedListenerFactory(IConnectionListenerFactory inner, ConnectionLimit limit) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await inner.BindAsync(endpoint, cancellationToken), limit);

    private sealed class GatedListener(IConnectionListener inner, ConnectionLimit limit) : IConnectionListener
    {
        private readonly CancellationTokenSource mUnbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, mUnbound.Token);
            try
            {
                await limit.WaitForRoomAsync(either.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            ConnectionContext? connection = null;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
                return connection;
            }
            finally
            {
                if (connection == null) limit.GiveBackRoom();
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            mUnbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            mUnbound.Cancel();
            await inner.DisposeAsync();
            mUnbound.Dispose();
        }
    }
}
