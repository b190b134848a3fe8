/*
 * Reads or writes one value of the realtime database in a server's data folder, with admin rights.
 * Both handlers parse their positional values, open the database, make one call and leave the
 * output and exit code to ReportAsync. Bad input leaves as a CommandException, which CommandTable
 * turns into a usage message and exit code 2.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;

namespace Zanfaro.Server.Hosting.Commands;

/// <summary><c>db get</c> and <c>db set</c>: admin reads and writes on a data folder.</summary>
public static class DatabaseCommands
{
    public static async Task<int> GetAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var path = ParsePath(context.Arguments.Required(0, "PATH"));
        await using var database = Open(context);
        var result = await database.GetAsync(DatabaseCaller.Admin, path, QueryParameters.None, withETag: false, cancellationToken).ConfigureAwait(false);
        return await ReportAsync(context, result).ConfigureAwait(false);
    }

    public static async Task<int> SetAsync(CommandContext context, CancellationToken cancellationToken)
    {
        // Path and JSON are both checked before Open, so a malformed line is refused without
        // opening the database.
        var path = ParsePath(context.Arguments.Required(0, "PATH"));
        var parsed = TreeInput.Parse(context.Arguments.Required(1, "JSON"), path.Depth);
        if (!parsed.Ok)
        {
            throw new CommandException(parsed.Error!);
        }
        await using var database = Open(context);
        var result = await database.SetAsync(DatabaseCaller.Admin, path, parsed.Value, ifMatch: null, cancellationToken).ConfigureAwait(false);
        return await ReportAsync(context, result).ConfigureAwait(false);
    }

    /// <summary>
    /// The caller owns the returned database and must dispose it. A folder without a database file
    /// throws a CommandException before anything is opened.
    /// </summary>
    internal static RealtimeDatabase Open(CommandContext context) =>
        DatabaseServiceExtensions.OpenForOperators(context.Arguments.LoadOperatorOptions().DataFolder, NullLoggerFactory.Instance);

    internal static DatabasePath ParsePath(string text) =>
        DatabasePath.TryParse(text, out var path, out var error) ? path : throw new CommandException(error);

    private static async Task<int> ReportAsync(CommandContext context, DatabaseResult result)
    {
        if (!result.Ok)
        {
            await context.Error.WriteLineAsync($"{result.Status}: {result.Error}").ConfigureAwait(false);
            // A refused call exits with 1, which scripts can tell from the 2 of a wrong command
            // line.
            return 1;
        }
        await context.Out.WriteLineAsync(CanonicalJson.Serialize(result.Value)).ConfigureAwait(false);
        return 0;
    }
}
