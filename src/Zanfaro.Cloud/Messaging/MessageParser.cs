/*
 * Turns the JSON text of a message into a CloudMessage, and gives null when the text is not JSON
 * or its top level is not an object. Expected text fields that are missing or hold another kind of
 * value become null rather than an error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Messaging;

internal static class MessageParser
{
    public static CloudMessage? Parse(string data)
    {
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(data) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
        if (json is null)
        {
            return null;
        }
        MessageNotification? notification = null;
        if (json["notification"] is JsonObject n)
        {
            notification = new MessageNotification(Text(n["title"]), Text(n["body"]), Text(n["android"]?["channel_id"]));
        }
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (json["data"] is JsonObject d)
        {
            foreach (var (key, value) in d)
            {
                // Data values end up as strings: text is taken without quotes, 5 becomes "5", and
                // a JSON null becomes an empty string.
                entries[key] = Text(value) ?? value?.ToJsonString() ?? "";
            }
        }
        return new CloudMessage(Text(json["messageId"]), Text(json["from"]), notification, entries, Text(json["link"]));
    }

    private static string? Text(JsonNode? node) => node?.GetValueKind() == JsonValueKind.String ? (string?)node : null;
}
