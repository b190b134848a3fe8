using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Cloud;

namespace SocialApp;

/// <summary>
/// The stored records as JSON by field name, in field order. Texts are lenient where the tree may hold another
/// kind (a number written by the server over a text, arrays stored as objects); anything else that does not fit
/// a field fails the decode.
/// </summary>
public static class SocialJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonRecord.Options)
    {
        Converters = { new SocialTextConverter(), new SocialTextListConverter() },
    };

    public static string ToJson<T>(T record) where T : class => JsonSerializer.Serialize(record, Options);

    public static JsonObject ToNode<T>(T record) where T : class =>
        JsonSerializer.SerializeToNode(record, Options) as JsonObject ?? throw new JsonException($"A {typeof(T).Name} is not written as an object.");

    /// <summary>The record in <paramref name="json"/>; null for JSON null. Throws <see cref="JsonException"/> when it does not fit.</summary>
    public static T? FromJson<T>(string json) where T : class
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"A {typeof(T).Name} is an object, not {document.RootElement.ValueKind}.");
        }
        return document.RootElement.Deserialize<T>(Options);
    }
}
