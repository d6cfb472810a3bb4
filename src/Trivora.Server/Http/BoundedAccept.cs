using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Trivora.Server.Http;

/// <summary>Kestrel's socket transport, accepting a new connection only while fewer than a bound are
/// open, counted until each socket is closed.</summary>
/// <remarks>A burst of connections is accepted faster than the refused ones are closed, so counting
/// only the connections being served lets open sockets, and so descriptors, overshoot; running out of
/// descriptors brings the whole runtime down. Past the bound, new connections wait in the kernel's
/// accept queue, which costs the process nothing.</remarks>
internal sealed class BoundedListenerFactory(IConnectionListenerFactory sockets, int bound) : IConnectionListenerFactory
{
    private readonly SemaphoreSlim _places = new(bound, bound);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await sockets.BindAsync(endpoint, cancellationToken), _places);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim places) : IConnectionListener
    {
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
            try
            {
                await places.WaitAsync(either.Token);
            }
            catch (OperationCanceledException) when (_unbound.IsCancellationRequested)
            {
                return null;
            }
            try
            {
                if (await inner.AcceptAsync(cancellationToken) is { } connection)
                    return new Counted(connection, places);
            }
            catch
            {
                places.Release();
                throw;
            }
            places.Release();
            return null;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            _unbound.Cancel();
            return inner.DisposeAsync();
        }
    }

    /// <summary>The accepted connection as it is, giving its place back once closed.</summary>
    private sealed class Counted(ConnectionContext inner, SemaphoreSlim places) : ConnectionContext
    {
        private int _released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override System.IO.Pipelines.IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);
        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                if (Interlocked.Exchange(ref _released, 1) == 0)
                    places.Release();
            }
        }
    }
}
