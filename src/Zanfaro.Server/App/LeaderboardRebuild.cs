using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;

namespace Zanfaro.Server.App;

/// <summary>
/// Builds the whole board from the records once at start, before requests are served: a server stopped between a
/// record's commit and its board row (or data from before the board existed) starts in step again.
/// </summary>
public sealed class LeaderboardRebuild(IRealtimeDatabase database, ILogger<LeaderboardRebuild> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var records = await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(LeaderboardProjection.RecordsPath), QueryParameters.None, false, cancellationToken).ConfigureAwait(false);
        if (!records.Ok)
        {
            throw new InvalidOperationException($"The player records could not be read to build the board: {records.Status} {records.Error}");
        }
        var board = new JsonObject();
        if (records.Value is JsonObject players)
        {
            foreach (var (uid, record) in players)
            {
                if (LeaderboardProjection.Of(record) is { } row)
                {
                    board[uid] = row;
                }
            }
        }
        var written = await database.SetAsync(DatabaseCaller.Admin, DatabasePath.Parse(LeaderboardProjection.BoardPath), board.Count == 0 ? null : board, null, cancellationToken).ConfigureAwait(false);
        if (!written.Ok)
        {
            throw new InvalidOperationException($"The board could not be written: {written.Status} {written.Error}");
        }
        logger.LogInformation("Leaderboard built from {Count} player records", board.Count);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
