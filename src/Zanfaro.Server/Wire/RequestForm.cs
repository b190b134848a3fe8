using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Zanfaro.Server.Wire;

/// <summary>A form body read in full, or the fault that refused it.</summary>
public readonly record struct RequestFormResult(IFormCollection? Value, string? Fault)
{
    public bool Ok => Value is not null;
}

/// <summary>
/// Reads a small form body (url-encoded or multipart/form-data) with tight limits: the whole body, the number
/// of fields and the length of keys and values are bounded, and a body that does not parse is a fault.
/// </summary>
public static class RequestForm
{
    public const int MaxFields = 32;
    public const int MaxKeyLength = 256;

    public static async Task<RequestFormResult> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBytes)
        {
            return new RequestFormResult(null, "the form body is too large");
        }
        // the whole body first, within the limit, so the parser below works on bounded bytes in memory
        var bytes = await ReadBoundedAsync(request.Body, maxBytes, cancellationToken);
        if (bytes is null)
        {
            return new RequestFormResult(null, "the form body is too large");
        }
        var options = new FormOptions
        {
            ValueCountLimit = MaxFields,
            KeyLengthLimit = MaxKeyLength,
            ValueLengthLimit = maxBytes,
            MultipartBodyLengthLimit = maxBytes,
            MultipartHeadersCountLimit = 8,
            MultipartHeadersLengthLimit = 4 * 1024,
            MultipartBoundaryLengthLimit = 128,
        };
        request.Body = new MemoryStream(bytes, writable: false);
        request.HttpContext.Features.Set<IFormFeature>(new FormFeature(request, options));
        try
        {
            return new RequestFormResult(await request.ReadFormAsync(cancellationToken), null);
        }
        catch (Exception fault) when (fault is InvalidDataException or IOException or FormatException or DecoderFallbackException or ArgumentException)
        {
            return new RequestFormResult(null, "the form body is not valid");
        }
    }

    private static async Task<byte[]?> ReadBoundedAsync(Stream body, int maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
