using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Writing;

internal enum WriteKind
{
    Set,
    Update,
    Push,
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

    public TaskCompletionSource<DatabaseResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
