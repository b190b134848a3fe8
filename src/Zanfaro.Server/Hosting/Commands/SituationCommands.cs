/*
 * Lists the submissions that wait for a decision and records an operator's decision on one of
 * them. Both tasks open the database through DatabaseCommands and get their rows from
 * SubmissionsAsync, which flattens the tree of players into uid, stamp and record. ApproveAsync
 * and RejectAsync differ only in the state they give DecideAsync, which finds the one matching
 * submission, gathers the changes to both copies and sends them in a single update.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;

namespace Zanfaro.Server.Hosting.Commands;

/// <summary>
/// Moderation of submitted situations. A submission lives twice: the player's copy at
/// <c>allSituations/&lt;uid&gt;/&lt;stamp&gt;</c> and the shared copy at <c>allVerifiedSituations/&lt;stamp&gt;</c>;
/// both carry <c>verifiedState</c> (0 waiting, 1 accepted, 2 rejected). Players cannot write the
/// shared copy, so accepting creates it from the player's copy when it is missing.
/// </summary>
public static class SituationCommands
{
    public const int Waiting = 0;
    public const int Accepted = 1;
    public const int Rejected = 2;

    public static async Task<int> ListAsync(CommandContext context, CancellationToken cancellationToken)
    {
        await using var database = DatabaseCommands.Open(context);
        var submissions = await SubmissionsAsync(database, cancellationToken).ConfigureAwait(false);
        // A record without a readable state is not listed. Stamps sort as text, so "10" comes
        // before "9".
        var waiting = submissions.Where(s => State(s.Record) == Waiting).OrderBy(s => s.Stamp, StringComparer.Ordinal).ToList();
        foreach (var (uid, stamp, record) in waiting)
        {
            await context.Out.WriteLineAsync(
                $"{stamp}\t{uid}\t{Text(record, "addedByUser")}\t{Text(record, "language")}\t{Text(record, "situationText")}").ConfigureAwait(false);
        }
        // The count goes to standard error, so standard output carries nothing but the
        // tab-separated rows.
        await context.Error.WriteLineAsync($"{waiting.Count} waiting.").ConfigureAwait(false);
        return 0;
    }

    public static Task<int> ApproveAsync(CommandContext context, CancellationToken cancellationToken) =>
        DecideAsync(context, Accepted, cancellationToken);

    public static Task<int> RejectAsync(CommandContext context, CancellationToken cancellationToken) =>
        DecideAsync(context, Rejected, cancellationToken);

    private static async Task<int> DecideAsync(CommandContext context, int state, CancellationToken cancellationToken)
    {
        var id = context.Arguments.Required(0, "ID (a stamp, or UID/STAMP)");
        await using var database = DatabaseCommands.Open(context);
        // If players a and b both have stamp 17, the ID 17 finds two matches and is refused, while
        // a/17 finds one. The present state is not compared, so a decided submission can be
        // decided again.
        var matches = (await SubmissionsAsync(database, cancellationToken).ConfigureAwait(false))
            .Where(s => s.Stamp == id || s.Uid + "/" + s.Stamp == id).ToList();
        if (matches.Count != 1)
        {
            await context.Error.WriteLineAsync(matches.Count == 0
                ? $"No submission {id}."
                : $"{matches.Count} players have a submission {id}; give it as UID/STAMP.").ConfigureAwait(false);
            return 1;
        }
        var (uid, stamp, record) = matches[0];
        var shared = await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse("allVerifiedSituations").Child(stamp),
            QueryParameters.None, withETag: false, cancellationToken).ConfigureAwait(false);
        // The keys are paths from the root, which lets one UpdateAsync call change both copies.
        var updates = new JsonObject { [$"allSituations/{uid}/{stamp}/verifiedState"] = state };
        // An existing shared copy keeps its other members and only changes state. Rejecting
        // without a shared copy creates none.
        if (shared.Value is JsonObject)
        {
            updates[$"allVerifiedSituations/{stamp}/verifiedState"] = state;
        }
        else if (state == Accepted)
        {
            // A JSON node can have only one parent, and this record still belongs to the tree that
            // was read, so it is cloned before being placed in the update.
            var copy = (JsonObject)record.DeepClone();
            copy["verifiedState"] = state;
            updates[$"allVerifiedSituations/{stamp}"] = copy;
        }
        var result = await database.UpdateAsync(DatabaseCaller.Admin, DatabasePath.Root, updates, cancellationToken).ConfigureAwait(false);
        if (!result.Ok)
        {
            await context.Error.WriteLineAsync($"{result.Status}: {result.Error}").ConfigureAwait(false);
            return 1;
        }
        await context.Out.WriteLineAsync($"{stamp} of {uid}: {(state == Accepted ? "accepted" : "rejected")}").ConfigureAwait(false);
        return 0;
    }

    private static async Task<List<(string Uid, string Stamp, JsonObject Record)>> SubmissionsAsync(RealtimeDatabase database, CancellationToken cancellationToken)
    {
        var all = await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse("allSituations"), QueryParameters.None, false, cancellationToken).ConfigureAwait(false);
        var found = new List<(string, string, JsonObject)>();
        // A missing or non-object node counts as empty, so a database without submissions gives an
        // empty list.
        foreach (var (uid, player) in all.Value as JsonObject ?? [])
        {
            foreach (var (stamp, record) in player as JsonObject ?? [])
            {
                // The key lastSituation sits among a player's stamps and is skipped even when it
                // holds an object.
                if (stamp != "lastSituation" && record is JsonObject situation)
                {
                    found.Add((uid, stamp, situation));
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Null when the member is missing or is not a whole number, which equals none of the three
    /// states.
    /// </summary>
    private static int? State(JsonObject record) =>
        record["verifiedState"] is JsonValue value && value.TryGetValue<long>(out var state) ? (int)state : null;

    /// <summary>
    /// Line breaks become spaces to keep each submission on one row; a missing or non-text member
    /// gives an empty column.
    /// </summary>
    private static string Text(JsonObject record, string member) =>
        record[member] is JsonValue value && value.TryGetValue<string>(out var text) ? text.ReplaceLineEndings(" ") : "";
}
