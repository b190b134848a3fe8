/*
 * Holds one push message and turns it into the JSON payload that MessagingService queues.
 */
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Messaging;

/// <summary>A push message as the server sends it.</summary>
public sealed record PushMessage(string? Title, string? Body, string? ChannelId = null, IReadOnlyDictionary<string, string>? Data = null, string? Link = null)
{
    public JsonObject ToJson(string from, string messageId)
    {
        var json = new JsonObject { ["messageId"] = messageId, ["from"] = from };
        // Without title and body the message carries data alone, and ChannelId is left out too. If
        // just one is set, the other is written as JSON null.
        if (Title is not null || Body is not null)
        {
            var notification = new JsonObject { ["title"] = Title, ["body"] = Body };
            if (ChannelId is not null)
            {
                notification["android"] = new JsonObject { ["channel_id"] = ChannelId };
            }
            json["notification"] = notification;
        }
        var data = new JsonObject();
        foreach (var (key, value) in Data ?? new Dictionary<string, string>())
        {
            data[key] = value;
        }
        // Written even when empty, so readers find a data object in each payload.
        json["data"] = data;
        if (Link is not null)
        {
            json["link"] = Link;
        }
        return json;
    }
}
