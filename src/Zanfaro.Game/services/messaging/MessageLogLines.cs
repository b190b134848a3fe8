/*
 * Turns a push message into text: For builds the log lines and skips the parts the message lacks,
 * while NoticeText builds the shorter text for the player.
 */
using Zanfaro.Cloud.Messaging;

namespace Zanfaro.Game.Services.Messaging;

/// <summary>The developer log lines of one received push message, and its on-screen notice text.</summary>
public static class MessageLogLines
{
    public static IReadOnlyList<string> For(CloudMessage message)
    {
        var lines = new List<string> { "Received a new message" };
        if (message.Notification is { } notification)
        {
            lines.Add("title: " + notification.Title);
            lines.Add("body: " + notification.Body);
            if (notification.AndroidChannelId is { } channel)
            {
                lines.Add("android channel_id: " + channel);
            }
        }
        if (!string.IsNullOrEmpty(message.From))
        {
            lines.Add("from: " + message.From);
        }
        if (!string.IsNullOrEmpty(message.Link))
        {
            lines.Add("link: " + message.Link);
        }
        // The heading appears only when there are entries; one entry k with value v gives "data:"
        // and then an indented "k: v".
        if (message.Data.Count > 0)
        {
            lines.Add("data:");
            foreach (var (key, value) in message.Data)
            {
                lines.Add("  " + key + ": " + value);
            }
        }
        return lines;
    }

    /// <summary>Title over body; null when the notification carries neither.</summary>
    public static string? NoticeText(MessageNotification notification)
    {
        // Blank parts are dropped before joining, so a title "Hi" with an empty body gives just
        // "Hi", without a trailing line break.
        var parts = new[] { notification.Title, notification.Body }.Where(p => !string.IsNullOrWhiteSpace(p)).ToArray();
        return parts.Length == 0 ? null : string.Join("\n", parts);
    }
}
