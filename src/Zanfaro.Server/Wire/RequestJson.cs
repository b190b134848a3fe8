using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Wire;

/// <summary>A request body read as one JSON object, or the fault that refused it.</summary>
public readonly record struct RequestJsonResult(JsonObject? Value, string? Fault)
{
    public bool Ok => Value is not null;
}

/// <summary>Reads a request body as one JSON object, bounded in size, with only valid Unicode text in it.</summary>
public static class RequestJson
{
    public const string NotAnObject = "the body must be a JSON object";
    public const string TooLarge = "the body is too large";

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <param name="emptyIsObject">Whether an empty body counts as <c>{}</c>.</param>
    public static async Task<RequestJsonResult> ReadAsync(Stream body, long maxBytes, bool emptyIsObject, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return new RequestJsonResult(null, TooLarge);
            }
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0)
        {
            return emptyIsObject ? new RequestJsonResult([], null) : new RequestJsonResult(null, NotAnObject);
        }
        return Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    public static RequestJsonResult Parse(ReadOnlySpan<byte> utf8)
    {
        // checked first: the parser compares member names, and the parsed nodes unescape their text only when read
        if (!JsonText.AllTextValid(utf8))
        {
            return new RequestJsonResult(null, "the body's " + JsonText.InvalidFault);
        }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, documentOptions: Strict);
        }
        catch (JsonException)
        {
            return new RequestJsonResult(null, NotAnObject);
        }
        return node is JsonObject obj ? new RequestJsonResult(obj, null) : new RequestJsonResult(null, NotAnObject);
    }
}
