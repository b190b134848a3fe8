/*
 * Lets operators list moderation reports, remove reported content or dismiss a report from the
 * command line. The three commands open the database, load the whole queue through AllAsync and
 * pick from it in memory; the two that change something write through UpdateAsync as admin. They
 * return 0 when done and 1 when the request cannot be carried out, with the reason on the error
 * stream, while a bad switch value throws a CommandException.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Hosting.Commands;

namespace Zanfaro.Server.App.Social.Moderation;

/// <summary>
/// <c>reports list</c>, <c>reports remove</c> and <c>reports dismiss</c>: the operators' side of the moderation
/// queue. Removing deletes the reported message, comment or post (the server's upkeep then clears what hangs off a
/// post) and closes every open report of that content in the same commit.
/// </summary>
public static class ReportCommands
{
    public static readonly CommandSwitch Status = new("status", "S", "Which reports: open (the default), removed, dismissed or all.");

    public static async Task<int> ListAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var status = context.Arguments.Switch(Status.Name) ?? ModerationReport.Open;
        if (status is not (ModerationReport.Open or ModerationReport.Removed or ModerationReport.Dismissed or "all"))
        {
            throw new CommandException($"--status is open, removed, dismissed or all, not {status}.");
        }
        // Plain digits only: "25" is taken, while "0", "-5" and "+5" are refused. Without the
        // switch the limit is int.MaxValue, which cuts nothing off.
        var limit = context.Arguments.Switch("limit") is { } text
            ? int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new CommandException("--limit is a whole number above 0.")
            : int.MaxValue;
        await using var database = DatabaseCommands.Open(context);
        // Oldest first, with the id settling equal times so the order is stable. The limit applies
        // after filtering and sorting, so it keeps the oldest matches. A report stored without a
        // numeric Created reads as 0, so it sorts to the front and shows as 1970-01-01.
        var shown = (await AllAsync(database, cancellationToken).ConfigureAwait(false))
            .Where(r => status == "all" || r.Status == status)
            .OrderBy(r => r.Created).ThenBy(r => r.Id, StringComparer.Ordinal).Take(limit).ToList();
        foreach (var r in shown)
        {
            var when = DateTimeOffset.FromUnixTimeMilliseconds(r.Created).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            // Where is empty for posts and players, which are named by Item alone.
            var target = r.Where.Length > 0 ? r.Where + "/" + r.Item : r.Item;
            await context.Out.WriteLineAsync(
                $"{r.Id}\t{when}\t{r.Status}\t{r.Kind}\t{target}\tby {r.Reporter}\tauthor {r.Author}\t{Line(r.Reason)}\t{Line(r.Excerpt)}").ConfigureAwait(false);
        }
        // The count goes to the error stream, so the output holds nothing but tab-separated rows
        // and can be piped on.
        await context.Error.WriteLineAsync($"{shown.Count} {(status == "all" ? "reports" : status)}.").ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Needs just one report's id but acts on the content behind it. The named report may already
    /// be closed: the content path is cleared all the same, and the number of reports closed can
    /// then be 0.
    /// </summary>
    public static async Task<int> RemoveAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var id = context.Arguments.Required(0, "ID");
        await using var database = DatabaseCommands.Open(context);
        var reports = await AllAsync(database, cancellationToken).ConfigureAwait(false);
        if (reports.FirstOrDefault(r => r.Id == id) is not { } report)
        {
            await context.Error.WriteLineAsync($"No report {id}.").ConfigureAwait(false);
            return 1;
        }
        // ContentPath is null for a player report and for a kind that ReportKinds does not know,
        // so there is no path to delete.
        if (report.ContentPath is not { } content)
        {
            await context.Error.WriteLineAsync($"Report {id} names a player, not content; dismiss it once the account is dealt with.").ConfigureAwait(false);
            return 1;
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Content and statuses share one update, so a report is not marked removed while its
        // content stays. A message reported by three players gives seven entries: one null for the
        // message, then Status and Closed for each report.
        var updates = new JsonObject { [content] = null };
        // Report ids differ by reporter, so reports of the same content are matched on Kind, Where
        // and Item. Those already dismissed or removed keep their status and closing time.
        var closed = reports.Where(r => r.Status == ModerationReport.Open && r.Kind == report.Kind && r.Where == report.Where && r.Item == report.Item).ToList();
        foreach (var same in closed)
        {
            updates[same.Path + "/Status"] = ModerationReport.Removed;
            updates[same.Path + "/Closed"] = now;
        }
        if (!await UpdateAsync(context, database, updates, cancellationToken).ConfigureAwait(false))
        {
            return 1;
        }
        await context.Out.WriteLineAsync($"{content} removed; {closed.Count} open reports of it closed").ConfigureAwait(false);
        return 0;
    }

    public static async Task<int> DismissAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var id = context.Arguments.Required(0, "ID");
        await using var database = DatabaseCommands.Open(context);
        if ((await AllAsync(database, cancellationToken).ConfigureAwait(false)).FirstOrDefault(r => r.Id == id) is not { } report)
        {
            await context.Error.WriteLineAsync($"No report {id}.").ConfigureAwait(false);
            return 1;
        }
        // Only an open report can be dismissed; otherwise a removed one would lose its decision
        // and its closing time would be overwritten.
        if (report.Status != ModerationReport.Open)
        {
            await context.Error.WriteLineAsync($"Report {id} is already {report.Status}.").ConfigureAwait(false);
            return 1;
        }
        // Touches this one report: other players' reports of the same content stay open and need
        // their own decision.
        var updates = new JsonObject { [report.Path + "/Status"] = ModerationReport.Dismissed, [report.Path + "/Closed"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        if (!await UpdateAsync(context, database, updates, cancellationToken).ConfigureAwait(false))
        {
            return 1;
        }
        await context.Out.WriteLineAsync($"{id} dismissed").ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Prints a refused update's status and error itself, so callers only turn false into exit code
    /// 1 and skip their success line. Keys in updates are full paths, because the update is applied
    /// at the root.
    /// </summary>
    private static async Task<bool> UpdateAsync(CommandContext context, RealtimeDatabase database, JsonObject updates, CancellationToken cancellationToken)
    {
        var result = await database.UpdateAsync(DatabaseCaller.Admin, DatabasePath.Root, updates, cancellationToken).ConfigureAwait(false);
        if (!result.Ok)
        {
            await context.Error.WriteLineAsync($"{result.Status}: {result.Error}").ConfigureAwait(false);
        }
        return result.Ok;
    }

    /// <summary>
    /// Loads the queue in the database's order, leaving sorting to the caller. FromJson gives null
    /// for an entry that is not an object, and OfType drops it; a missing queue gives an empty
    /// list.
    /// </summary>
    private static async Task<List<ModerationReport>> AllAsync(RealtimeDatabase database, CancellationToken cancellationToken)
    {
        var all = await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(ModerationReport.Root), QueryParameters.None, false, cancellationToken).ConfigureAwait(false);
        return [.. (all.Value as JsonObject ?? []).Select(entry => ModerationReport.FromJson(entry.Key, entry.Value)).OfType<ModerationReport>()];
    }

    /// <summary>One line of the listing: no line breaks or tabs from a player's text.</summary>
    private static string Line(string text) => text.ReplaceLineEndings(" ").Replace('\t', ' ');
}
