/*
 * Runs the counter recount inside one upkeep call on the opened database and reports to the
 * command's writers. The exit code is 0 on success, even when counters were changed, and 1 when
 * the upkeep call fails.
 */
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Hosting.Commands;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary><c>counters recount</c>: the operators' repair of every social counter from the data.</summary>
public static class CounterRecountCommand
{
    public static async Task<int> RunAsync(CommandContext context, CancellationToken cancellationToken)
    {
        await using var database = DatabaseCommands.Open(context);
        var outcome = (Checked: 0, Fixed: new List<CounterFix>());
        // The callback hands its result out through the captured outcome, which is printed only
        // after the result proved Ok, so a failed run lists no fixes.
        var result = await database.RunUpkeepAsync(transaction => outcome = CounterRecount.Run(transaction), mark: null).ConfigureAwait(false);
        if (!result.Ok)
        {
            await context.Error.WriteLineAsync($"{result.Status}: {result.Error}").ConfigureAwait(false);
            return 1;
        }
        foreach (var fix in outcome.Fixed)
        {
            await context.Out.WriteLineAsync($"{fix.Path}: {CanonicalJson.Serialize(fix.Was)} -> {CanonicalJson.Serialize(fix.Now)}").ConfigureAwait(false);
        }
        await context.Out.WriteLineAsync($"{outcome.Checked} counters checked, {outcome.Fixed.Count} set right").ConfigureAwait(false);
        return 0;
    }
}
