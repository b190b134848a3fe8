using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Wire;

/// <summary>Reads a request body as one JSON object, bounded in size; anything else is null.</summary>
public static class RequestJson
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <param name="emptyIsObject">Whether an empty body counts as <c>{}</c>.</param>
    public static async Task<JsonObject?> ReadObjectAsync(Stream body, long maxBytes, bool emptyIsObject, CancellationToken cancellationToken)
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
        if (buffer.Length == 0)
        {
            return emptyIsObject ? [] : null;
        }
        try
        {
            return JsonNode.Parse(buffer.ToArray(), documentOptions: Strict) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
