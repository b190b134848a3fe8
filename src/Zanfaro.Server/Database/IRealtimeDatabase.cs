using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Database.Streams;

namespace Zanfaro.Server.Database;

/// <summary>
/// The realtime database: every read and write is checked against the access rules for the
/// caller (<see cref="DatabaseCaller.Admin"/> bypasses them); a write completes only after it
/// is durable. Values are plain JSON trees; arrays are stored as objects keyed "0", "1", ….
/// </summary>
public interface IRealtimeDatabase
{
    Task<DatabaseResult> GetAsync(DatabaseCaller caller, DatabasePath path, QueryParameters query, bool withETag, CancellationToken cancellationToken);

    /// <param name="ifMatch">Write only when the location's ETag satisfies this condition (else <see cref="DatabaseStatus.PreconditionFailed"/>).</param>
    Task<DatabaseResult> SetAsync(DatabaseCaller caller, DatabasePath path, JsonNode? value, IfMatchCondition? ifMatch, CancellationToken cancellationToken);

    /// <summary>Writes each relative path of <paramref name="updates"/> (null removes) in one atomic write.</summary>
    Task<DatabaseResult> UpdateAsync(DatabaseCaller caller, DatabasePath path, JsonObject updates, CancellationToken cancellationToken);

    /// <summary>Adds <paramref name="value"/> under a new push key (answered in <see cref="DatabaseResult.Key"/>).</summary>
    Task<DatabaseResult> PushAsync(DatabaseCaller caller, DatabasePath path, JsonNode? value, CancellationToken cancellationToken);

    /// <summary>
    /// Registers a live subscriber and answers the current value (or query window). Every commit
    /// after that value reaches the subscriber; dispose the registration to stop.
    /// </summary>
    Task<SubscribeResult> SubscribeAsync(DatabaseCaller caller, DatabasePath path, QueryParameters query, IDatabaseSubscriber subscriber, CancellationToken cancellationToken);
}

public sealed record SubscribeResult(DatabaseResult Result, IDisposable? Registration, bool ReadDependsOnData);
