/*
 * Streams a fixed slice of a source, starting at its current position, as an HTTP request body. It
 * leaves the source open, so the caller can send several slices of one stream in turn and stays
 * responsible for closing it.
 */
using System.Net;

namespace Zanfaro.Cloud.Storage;

/// <summary>Sends <paramref name="byteCount"/> bytes of a stream and reports the running total after each piece.</summary>
internal sealed class ProgressContent(Stream source, long byteCount, Action<long>? sent) : HttpContent
{
    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        while (total < byteCount)
        {
            // The cap keeps the read inside the slice: for 100000 bytes the first read takes at
            // most 65536.
            var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, byteCount - total)), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                // The length was already announced, so a short body cannot be completed.
                throw new EndOfStreamException("The upload source ended early.");
            }
            await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            total += read;
            sent?.Invoke(total);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        // Knowing the length lets HttpClient send a Content-Length header.
        length = byteCount;
        return true;
    }
}
