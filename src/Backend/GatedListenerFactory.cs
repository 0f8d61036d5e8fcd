using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Hexlords.Backend;

/// <summary>
/// Wraps the socket transport so that it accepts a connection only while the instance holds fewer than its cap.
/// Kestrel's own connection limit accepts first and closes afterwards, and a flood of connects then piles up
/// descriptors faster than they are closed; here the ones over the cap wait in the kernel's backlog instead.
/// The slot taken on accepting is given back once the transport is disposed, that is once its socket is closed:
/// a connection that has ended but not yet let go of its descriptor still counts, so a flood that closes and
/// reconnects cannot take the process past its open-file limit.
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
                return connection == null ? null : new SlotHoldingConnection(connection, limit);
            }
            finally
            {
                if (connection == null)
                {
                    limit.GiveBackRoom();
                }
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

    /// <summary>The transport's connection as it is, but giving its slot back only after it is disposed.</summary>
    private sealed class SlotHoldingConnection(ConnectionContext inner, ConnectionLimit limit) : ConnectionContext
    {
        private int mDisposed;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override void Abort() => inner.Abort();

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref mDisposed, 1) != 0)
            {
                return;
            }

            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                limit.GiveBackRoom();
            }
        }
    }
}
