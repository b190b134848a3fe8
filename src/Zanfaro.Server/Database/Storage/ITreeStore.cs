using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Storage;

/// <summary>
/// The durable tree. One write session at a time (the database's writer); any number of
/// read sessions, each a consistent snapshot.
/// </summary>
public interface ITreeStore : IDisposable
{
    ITreeReadSession OpenRead();

    /// <summary>Starts the write transaction; nothing is durable before <see cref="ITreeWriteSession.Commit"/>.</summary>
    ITreeWriteSession OpenWrite();

    /// <summary>Declares the child indexes (from <c>.indexOn</c>); builds new ones, drops old ones.</summary>
    void SetIndexes(IReadOnlyCollection<IndexSpec> indexes);
}

public interface ITreeReadSession : IDisposable
{
    JsonNode? Read(DatabasePath path);

    bool Exists(DatabasePath path);

    /// <summary>The value with every object child replaced by <c>true</c>.</summary>
    JsonNode? ReadShallow(DatabasePath path);

    /// <summary>Keys of the children of an object, in key order, within <paramref name="range"/>.</summary>
    IReadOnlyList<string> ChildKeys(DatabasePath path, KeyRange range, int? limit, bool fromEnd);

    /// <summary>
    /// Keys of the children ordered by the value at <paramref name="childPath"/> below each
    /// child, through a declared index; null when no index covers the location.
    /// </summary>
    IReadOnlyList<string>? IndexedChildKeys(DatabasePath path, string childPath, ValueRange range, int? limit, bool fromEnd);

    /// <summary>How many children the location has (0 for a leaf or nothing).</summary>
    long CountChildren(DatabasePath path);

    /// <summary>Rows of the trigger outbox after <paramref name="afterId"/>, oldest first.</summary>
    IReadOnlyList<OutboxRecord> ReadOutbox(long afterId, int limit);

    /// <summary>How many trigger events of the outbox row are done, or null when the row is gone (all done).</summary>
    int? OutboxProgress(long id);
}

/// <summary>One row of the trigger outbox: the encoded changes of one write and how many of its trigger events are done.</summary>
public sealed record OutboxRecord(long Id, string Entry, int Progress);

public interface ITreeWriteSession : ITreeReadSession
{
    /// <summary>Replaces the value at <paramref name="path"/>; null removes it.</summary>
    void Set(DatabasePath path, JsonNode? value);

    /// <summary>Marks the start of one request inside the transaction.</summary>
    void BeginItem();

    void EndItem(bool keep);

    /// <summary>Adds a row to the trigger outbox, in this transaction.</summary>
    void AppendOutbox(string entry);

    /// <summary>Records that the first <paramref name="progress"/> trigger events of a row are done; <paramref name="finished"/> removes the row.</summary>
    void AdvanceOutbox(long id, int progress, bool finished);

    void Commit();
}

/// <summary>A child index: children of every location matching <see cref="Pattern"/> ordered by <see cref="ChildPath"/>.</summary>
/// <param name="Pattern">Slash-separated, with <c>$name</c> segments matching any key.</param>
public sealed record IndexSpec(string Pattern, string ChildPath);

/// <summary>Bounds on keys; null means open.</summary>
public sealed record KeyRange(string? Start, bool StartExclusive, string? End, bool EndExclusive)
{
    public static KeyRange All { get; } = new(null, false, null, false);
}

/// <summary>Bounds on child values (any tree leaf, or null for the lowest); <c>Has…</c> false means open.</summary>
public sealed record ValueRange(bool HasStart, JsonNode? Start, bool StartExclusive, bool HasEnd, JsonNode? End, bool EndExclusive)
{
    public static ValueRange All { get; } = new(false, null, false, false, null, false);
}
