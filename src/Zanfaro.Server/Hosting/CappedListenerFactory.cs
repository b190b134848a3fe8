using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// Binds through the socket transport and caps the sockets the process holds. Kestrel's own connection
/// limit refuses a connection only once its handler runs on the thread pool, after the socket is accepted;
/// under load accepted sockets pile up in that queue until no file is left, and then the runtime cannot
/// start a thread (it aborts with "Out of memory."). Here a connection beyond the cap is closed inside the
/// accept loop, so sockets never hold more files than the cap.
/// </summary>
internal sealed class CappedListenerFactory(
    IConnectionListenerFactory transport, ConnectionSlots slots, ILogger<CappedListenerFactory> logger)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public bool CanBind(EndPoint endpoint) => transport is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var listener = await transport.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        return new CappedListener(listener, slots, logger);
    }

    private sealed class CappedListener(IConnectionListener inner, ConnectionSlots slots, ILogger logger) : IConnectionListener
    {
        private static readonly TimeSpan WarningInterval = TimeSpan.FromSeconds(30);
        private long? lastWarning;

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                var connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                if (connection is null)
                {
                    return null;
                }
                if (slots.TryTake())
                {
                    return new CountedConnection(connection, slots);
                }
                // Abort closes the socket now; disposing waits for the transport's loops to end.
                connection.Abort(new ConnectionAbortedException("The server's connection cap is reached."));
                await connection.DisposeAsync().ConfigureAwait(false);
                WarnNowAndThen();
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();

        private void WarnNowAndThen()
        {
            var now = Environment.TickCount64;
            if (lastWarning is not { } last || now - last >= (long)WarningInterval.TotalMilliseconds)
            {
                lastWarning = now;
                logger.LogWarning("{Cap} connections are open, the most this server allows (Connections:MaxConnections); new ones are closed at once", slots.Capacity);
            }
        }
    }
}
