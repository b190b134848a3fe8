/*
 * Copies the public part of a player record to its leaderboard row after the record is written.
 * The event supplies just the path and the uid: the handler reads the record again as admin,
 * projects it with LeaderboardProjection.Of and sets the result under the same uid. A refused read
 * or write is thrown to whoever runs the trigger.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App;

/// <summary>Keeps <c>leaderboard/&lt;uid&gt;</c> in step with each committed change of <c>users/&lt;uid&gt;</c>.</summary>
public sealed class LeaderboardTrigger(IRealtimeDatabase database) : IDatabaseTrigger
{
    public string Pattern => LeaderboardProjection.RecordsPath + "/{uid}";

    public TriggerKinds On => TriggerKinds.Write;

    public async Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken)
    {
        var uid = change.Params["uid"];
        // the event may hold only the part that changed: project the record as it stands now
        var record = await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(change.Path), QueryParameters.None, false, cancellationToken).ConfigureAwait(false);
        if (!record.Ok)
        {
            throw new InvalidOperationException($"The record {change.Path} could not be read: {record.Status} {record.Error}");
        }
        // Null when the record is gone or holds none of the public fields; it is still written, so
        // the row disappears with its record.
        var row = LeaderboardProjection.Of(record.Value);
        var board = DatabasePath.Parse(LeaderboardProjection.BoardPath + "/" + uid);
        var written = await database.SetAsync(DatabaseCaller.Admin, board, row, null, cancellationToken).ConfigureAwait(false);
        if (!written.Ok)
        {
            throw new InvalidOperationException($"The board row of {uid} could not be written: {written.Status} {written.Error}");
        }
    }
}
