using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Streams;

namespace Zanfaro.Server.Database.Writing;

internal enum WriteKind
{
    Set,
    Update,
    Push,
    Upkeep,
}

/// <summary>A validated write waiting for the writer; completed after its transaction is durable.</summary>
internal sealed class PendingWrite(DatabaseCaller caller, WriteKind kind, DatabasePath basePath,
    List<(DatabasePath Path, JsonNode? Value)> entries, IfMatchCondition? ifMatch, string? pushKey)
{
    public DatabaseCaller Caller { get; } = caller;

    public WriteKind Kind { get; } = kind;

    public DatabasePath Base { get; } = basePath;

    /// <summary>Absolute paths; values still hold server-value placeholders until the writer resolves them.</summary>
    public List<(DatabasePath Path, JsonNode? Value)> Entries { get; } = entries;

    public IfMatchCondition? IfMatch { get; } = ifMatch;

    public string? PushKey { get; } = pushKey;

    /// <summary>Upkeep only: the server's own reads and writes, run inside the transaction.</summary>
    public Action<IUpkeepTransaction>? Upkeep { get; init; }

    /// <summary>Upkeep only: the outbox progress stored in the same commit.</summary>
    public OutboxMark? Mark { get; init; }

    /// <summary>Upkeep only: what live listeners get, once the commit is durable.</summary>
    public IReadOnlyList<CommittedWrite>? Published { get; set; }

    public TaskCompletionSource<DatabaseResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
