using System.Buffers;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// HTTP/1.1 and HTTP/2 with prior knowledge on one cleartext port. Without TLS, Kestrel serves an
/// HTTP/1.1-and-HTTP/2 endpoint as HTTP/1.1 only, since it has no ALPN to choose by. This
/// connection middleware looks at the first bytes: a connection that opens with the HTTP/2
/// preface is marked as having negotiated "h2", so Kestrel runs HTTP/2 on it; everything else
/// stays HTTP/1.1. Nothing is consumed from the connection. The look runs before Kestrel's own
/// timeouts, so it has its own deadline: a connection silent for longer is closed.
/// </summary>
internal static class CleartextHttp2Detection
{
    private static readonly byte[] Preface = "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8.ToArray();

    public static Func<ConnectionDelegate, ConnectionDelegate> Middleware(TimeSpan firstBytesTimeout) => next => async connection =>
    {
        bool http2;
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed))
        {
            deadline.CancelAfter(firstBytesTimeout);
            try
            {
                http2 = await StartsWithPrefaceAsync(connection, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                connection.Abort(new ConnectionAbortedException("No request within the first-bytes deadline."));
                return;
            }
        }
        if (http2)
        {
            connection.Features.Set<ITlsConnectionFeature>(new NoCertificate());
            connection.Features.Set<ITlsApplicationProtocolFeature>(new Http2Negotiated());
        }
        await next(connection).ConfigureAwait(false);
    };

    private static async Task<bool> StartsWithPrefaceAsync(ConnectionContext connection, CancellationToken deadline)
    {
        var input = connection.Transport.Input;
        while (true)
        {
            var result = await input.ReadAsync(deadline).ConfigureAwait(false);
            var buffer = result.Buffer;
            var length = (int)Math.Min(buffer.Length, Preface.Length);
            var start = new byte[length];
            buffer.Slice(0, length).CopyTo(start);
            var matches = start.AsSpan().SequenceEqual(Preface.AsSpan(0, length));
            if (!matches || length == Preface.Length || result.IsCompleted || result.IsCanceled)
            {
                input.AdvanceTo(buffer.Start, buffer.Start);
                return matches && length == Preface.Length;
            }
            // A prefix of the preface so far: wait for more bytes.
            input.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private sealed class Http2Negotiated : ITlsApplicationProtocolFeature
    {
        public ReadOnlyMemory<byte> ApplicationProtocol { get; } = "h2"u8.ToArray();
    }

    private sealed class NoCertificate : ITlsConnectionFeature
    {
        public X509Certificate2? ClientCertificate { get; set; }

        public Task<X509Certificate2?> GetClientCertificateAsync(CancellationToken cancellationToken) => Task.FromResult<X509Certificate2?>(null);
    }
}
