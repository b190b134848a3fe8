/*
 * Lets one piece of upkeep read and write through the writer's session while recording what its
 * writes change. Reads go straight to the session. Set checks the value, drops it if nothing would
 * change, and otherwise logs it in both Changes and writes before passing it on. Published builds
 * its answer from writes, so it covers only the Set calls made before it.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Storage;
using Zanfaro.Server.Database.Streams;

namespace Zanfaro.Server.Database.Writing;

/// <summary>The writer's session as one piece of upkeep sees it; keeps what it changed for listeners and the outbox.</summary>
internal sealed class UpkeepTransaction(ITreeWriteSession session, PushKeys pushKeys, long now) : IUpkeepTransaction
{
    private readonly List<(DatabasePath Path, JsonNode? Value)> writes = [];

    public List<DatabaseChange> Changes { get; } = [];

    public long Now { get; } = now;

    public JsonNode? Read(DatabasePath path) => session.Read(path);

    public bool Exists(DatabasePath path) => session.Exists(path);

    public IReadOnlyList<string> ChildKeys(DatabasePath path) => session.ChildKeys(path, KeyRange.All, null, false);

    public long CountChildren(DatabasePath path) => session.CountChildren(path);

    /// <summary>
    /// A search for true over {a: true, b: {x: 1}} gets a shallow {a: true, b: true}; the full read
    /// then drops b, which is no leaf.
    /// </summary>
    public IReadOnlyList<string> ChildKeysWithValue(DatabasePath path, JsonNode value)
    {
        if (session.ReadShallow(path) is not JsonObject children)
        {
            return [];
        }
        // a shallow read shows object children as true: those are checked in full
        var keys = children.Where(child => JsonNode.DeepEquals(child.Value, value)
                && (value.GetValueKind() != System.Text.Json.JsonValueKind.True || TreeNodes.IsLeaf(session.Read(path.Child(child.Key)))))
            .Select(child => child.Key).ToList();
        keys.Sort(KeyOrder.Instance);
        return keys;
    }

    public void Set(DatabasePath path, JsonNode? value)
    {
        var input = TreeInput.FromNode(value, path.Depth);
        if (!input.Ok)
        {
            throw new ArgumentException($"Upkeep wrote a bad value at {path}: {input.Error}", nameof(value));
        }
        // The old value must be read before session.Set replaces it. An equal value returns early
        // and so appears in neither list.
        var before = session.Read(path);
        if (TreeNodes.DeepEquals(before, input.Value))
        {
            return;
        }
        // Cloned so that this record shares no node with writes and the session.
        Changes.Add(new DatabaseChange(path.ToString(), before, input.Value?.DeepClone()));
        writes.Add((path, input.Value));
        session.Set(path, input.Value);
    }

    public string NewPushKey() => pushKeys.Next();

    /// <summary>What listeners see: one update when the writes do not overlap, else each write in turn.</summary>
    public IReadOnlyList<CommittedWrite> Published()
    {
        if (writes.Count == 0)
        {
            return [];
        }
        // Writes to a and then a/b become two entries in the order made; writes to a and c become
        // one entry at the root holding both.
        return PathOverlap.Find(writes.Select(write => write.Path)) is not null
            ? writes.Select(write => new CommittedWrite(write.Path, false, [write])).ToList()
            : [new CommittedWrite(DatabasePath.Root, true, writes.ToList())];
    }
}
