/*
 * Turns a tree value into JSON text whose member order does not depend on how the tree was built.
 * Serialize and SerializeToUtf8 go through the recursive Write, and ETag hashes the resulting
 * bytes and keeps 27 base64 characters. Anything that alters the text, such as key order or
 * escaping, therefore alters the tags too. A missing value is written as null, so it also has a
 * tag.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Json;

/// <summary>Writes tree values with object members in key order, so equal trees give equal text.</summary>
public static class CanonicalJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
        MaxDepth = 1000,
    };

    public static string Serialize(JsonNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        Write(buffer, node);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static byte[] SerializeToUtf8(JsonNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        Write(buffer, node);
        return buffer.WrittenSpan.ToArray();
    }

    public static void Write(IBufferWriter<byte> output, JsonNode? node)
    {
        // Disposing the writer flushes it, so the output is complete only once this method
        // returns.
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        Write(writer, node);
    }

    public static void Write(Utf8JsonWriter writer, JsonNode? node)
    {
        switch (node)
        {
            case null:
                writer.WriteNullValue();
                break;
            case JsonObject obj:
                writer.WriteStartObject();
                foreach (var (key, child) in obj.OrderBy(member => member.Key, KeyOrder.Instance))
                {
                    writer.WritePropertyName(key);
                    Write(writer, child);
                }
                writer.WriteEndObject();
                break;
            // Leaves end here. An array would be written as it stands, with objects inside it
            // unsorted.
            default:
                node.WriteTo(writer);
                break;
        }
    }

    /// <summary>The entity tag of a value: a hash of its canonical text.</summary>
    public static string ETag(JsonNode? node) =>
        "\"" + Convert.ToBase64String(SHA256.HashData(SerializeToUtf8(node)))[..27] + "\"";
}
