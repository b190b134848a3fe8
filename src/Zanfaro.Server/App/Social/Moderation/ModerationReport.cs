using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.App.Social.Moderation;

/// <summary>
/// One report in the moderation queue, <c>ModerationReports/&lt;id&gt;</c>: what was reported (kind, the chat or
/// post it sits in, its key), by whom, its author, a copy of its text, the reporter's reason, the server's time and
/// the operators' decision. Only the server writes the queue and only operators read it.
/// </summary>
public sealed record ModerationReport(
    string Id, string Kind, string Where, string Item, string Reporter, string Author, string Excerpt, string Reason, long Created, string Status)
{
    public const string Root = "ModerationReports";

    public const string Open = "open";
    public const string Removed = "removed";
    public const string Dismissed = "dismissed";

    /// <summary>The longest reason and copy of the content kept, in characters.</summary>
    public const int MaxText = 500;

    /// <summary>The same reporter reporting the same thing again finds their first report: one id per pair.</summary>
    public static string IdOf(string kind, string where, string item, string reporter) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{kind}\n{where}\n{item}\n{reporter}")))[..24];

    public string Path => $"{Root}/{Id}";

    /// <summary>Where the reported content is stored, or null for a report of a player (which names no content).</summary>
    public string? ContentPath => ReportKinds.ContentPath(Kind, Where, Item);

    public JsonObject ToJson() => new()
    {
        ["Kind"] = Kind,
        ["Where"] = Where,
        ["Item"] = Item,
        ["Reporter"] = Reporter,
        ["Author"] = Author,
        ["Excerpt"] = Excerpt,
        ["Reason"] = Reason,
        ["Created"] = Created,
        ["Status"] = Status,
    };

    public static ModerationReport? FromJson(string id, JsonNode? node) => node is JsonObject o
        ? new ModerationReport(id, Text(o, "Kind"), Text(o, "Where"), Text(o, "Item"), Text(o, "Reporter"), Text(o, "Author"),
            Text(o, "Excerpt"), Text(o, "Reason"), SocialCall.Number(o["Created"]) is { } created ? (long)created : 0, Text(o, "Status"))
        : null;

    /// <summary>At most <see cref="MaxText"/> characters, never a broken surrogate pair at the cut.</summary>
    public static string Cap(string text)
    {
        if (text.Length <= MaxText)
        {
            return text;
        }
        var cut = char.IsHighSurrogate(text[MaxText - 1]) ? MaxText - 1 : MaxText;
        return text[..cut];
    }

    private static string Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";
}
