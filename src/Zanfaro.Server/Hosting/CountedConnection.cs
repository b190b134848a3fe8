/*
 * Wraps a transport connection so that disposing it also gives back its place in ConnectionSlots.
 * The other overrides pass straight through to the inner connection. The slot must already be
 * taken when the wrapper is made, because this class only releases it.
 */
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Zanfaro.Server.Hosting;

/// <summary>A transport connection that gives its slot back once it is disposed, when its socket is closed.</summary>
internal sealed class CountedConnection(ConnectionContext inner, ConnectionSlots slots) : ConnectionContext
{
    /// <summary>
    /// 0 until the slot is given back, then 1 for good.
    /// </summary>
    private int released;

    public override string ConnectionId
    {
        get => inner.ConnectionId;
        set => inner.ConnectionId = value;
    }

    public override IFeatureCollection Features => inner.Features;

    public override IDictionary<object, object?> Items
    {
        get => inner.Items;
        set => inner.Items = value;
    }

    public override IDuplexPipe Transport
    {
        get => inner.Transport;
        set => inner.Transport = value;
    }

    public override CancellationToken ConnectionClosed
    {
        get => inner.ConnectionClosed;
        set => inner.ConnectionClosed = value;
    }

    public override EndPoint? LocalEndPoint
    {
        get => inner.LocalEndPoint;
        set => inner.LocalEndPoint = value;
    }

    public override EndPoint? RemoteEndPoint
    {
        get => inner.RemoteEndPoint;
        set => inner.RemoteEndPoint = value;
    }

    public override void Abort() => inner.Abort();

    public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

    public override async ValueTask DisposeAsync()
    {
        try
        {
            // The socket goes first, so the count does not drop while it is still held; the
            // finally block returns the slot even if this throws.
            await inner.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            // Only the first DisposeAsync call sees 0. A second release would push the count too
            // low and admit connections beyond the capacity.
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                slots.Release();
            }
        }
    }
}
