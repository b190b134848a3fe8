using System.Text.Json.Nodes;

namespace Zanfaro.Server.App;

/// <summary>
/// What the public board shows of a player record: the record under <c>users/&lt;uid&gt;</c> stays private to its
/// owner, and <c>leaderboard/&lt;uid&gt;</c> holds only these children.
/// </summary>
public static class LeaderboardProjection
{
    public const string RecordsPath = "users";
    public const string BoardPath = "leaderboard";

    /// <summary>The children copied to the board; e-mail, diamonds and everything else stay private.</summary>
    public static readonly IReadOnlyList<string> Fields = ["username", "rating", "gamesPlayed", "money", "verified", "profileImage"];

    /// <summary>The board's row for a record, or null (no row) when the record is gone or is not an object.</summary>
    public static JsonObject? Of(JsonNode? record)
    {
        if (record is not JsonObject children)
        {
            return null;
        }
        var row = new JsonObject();
        foreach (var field in Fields)
        {
            if (children[field] is { } value && value.GetValueKind() is not (System.Text.Json.JsonValueKind.Object or System.Text.Json.JsonValueKind.Array))
            {
                row[field] = value.DeepClone();
            }
        }
        return row.Count == 0 ? null : row;
    }
}
