/*
 * Turns the changes and author of one write into a single JSON text and back. Encode builds the
 * text kept in an outbox row; Decode rebuilds the entry from that text together with the row's id
 * and progress, which are not part of the text. The two must agree on property names, or rows
 * already stored can no longer be read.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Database.Outbox;

/// <summary>
/// The changes one write committed that triggers still owe their upkeep to, with who wrote them.
/// <see cref="Progress"/> trigger events of it are done already (they run in a fixed order).
/// </summary>
public sealed record OutboxEntry(long Id, IReadOnlyList<DatabaseChange> Changes, AuthIdentity? Author, int Progress)
{
    public static string Encode(IEnumerable<DatabaseChange> changes, AuthIdentity? author)
    {
        var list = new JsonArray();
        foreach (var change in changes)
        {
            // The values are cloned because a JsonNode can have only one parent and these may
            // already sit in another tree. A null before or after is stored as JSON null and comes
            // back as null.
            list.Add(new JsonObject { ["path"] = change.Path, ["before"] = change.Before?.DeepClone(), ["after"] = change.After?.DeepClone() });
        }
        var entry = new JsonObject { ["changes"] = list };
        if (author is not null)
        {
            entry["author"] = new JsonObject
            {
                ["uid"] = author.Uid,
                ["provider"] = author.Provider,
                ["email"] = author.Email,
                ["emailVerified"] = author.EmailVerified,
                ["token"] = author.Token.DeepClone(),
            };
        }
        return entry.ToJsonString();
    }

    public static OutboxEntry Decode(long id, string text, int progress)
    {
        var entry = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException($"Outbox row {id} is not an object.");
        var changes = new List<DatabaseChange>();
        // A missing list counts as no changes, while a change without a path makes the whole row
        // unreadable.
        foreach (var item in entry["changes"] as JsonArray ?? [])
        {
            var path = (string?)item?["path"] ?? throw new InvalidDataException($"Outbox row {id} has a change without a path.");
            changes.Add(new DatabaseChange(path, item!["before"]?.DeepClone(), item["after"]?.DeepClone()));
        }
        AuthIdentity? author = null;
        if (entry["author"] is JsonObject who)
        {
            // Only the user id is required; a missing provider becomes "", a missing emailVerified
            // false and a missing token an empty object.
            author = new AuthIdentity((string?)who["uid"] ?? throw new InvalidDataException($"Outbox row {id} has an author without a user id."),
                (string?)who["provider"] ?? "", (string?)who["email"],
                (bool?)who["emailVerified"] ?? false, who["token"]?.DeepClone() as JsonObject ?? []);
        }
        return new OutboxEntry(id, changes, author, progress);
    }
}
