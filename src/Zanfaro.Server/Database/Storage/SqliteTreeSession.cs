/*
 * Answers tree reads with SQL inside one transaction, opened by the constructor and ended by
 * Dispose, which also hands the connection back to its owner. Nodes are flat rows keyed by
 * slash-separated path, with the root's path being the empty string. Read turns a range of rows
 * back into nested JSON through Assemble, while the key queries build SQL from optional bounds and
 * return keys in ascending order even when taken from the end. Ordering by child value relies on
 * index_entries and is offered only where a declared index matches.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Storage;

/// <summary>Reads of one snapshot (a deferred transaction on a pooled connection).</summary>
internal class SqliteTreeSession : ITreeReadSession
{
    private readonly Action<StoreConnection> release;
    private bool done;

    /// <summary>
    /// If BeginTransaction throws, release is not called, so the caller must clean up the
    /// connection itself. A deferred transaction fixes its snapshot at the first read, while an
    /// immediate one takes SQLite's write lock at once.
    /// </summary>
    public SqliteTreeSession(StoreConnection connection, IReadOnlyList<IndexSpec> indexes, Action<StoreConnection> release, bool immediate = false)
    {
        Store = connection;
        Indexes = indexes;
        this.release = release;
        connection.Transaction = connection.Connection.BeginTransaction(deferred: !immediate);
    }

    protected StoreConnection Store { get; }

    protected IReadOnlyList<IndexSpec> Indexes { get; set; }

    public JsonNode? Read(DatabasePath path)
    {
        var text = path.ToString();
        if (path.IsRoot)
        {
            var root = ReadRow("");
            if (root is { Kind: not NodeKind.Object } leaf)
            {
                return NodeKind.Decode(leaf.Kind, leaf.Value);
            }
            // The root's own row is filtered out through its special parent value, because
            // Assemble expects only descendants.
            using var all = Store.Command("SELECT path, kind, value FROM nodes WHERE parent <> $root ORDER BY path",
                ("$root", TreeSchema.RootParent)).ExecuteReader();
            return Assemble(all, "");
        }
        var row = ReadRow(text);
        if (row is null)
        {
            return null;
        }
        if (row.Value.Kind != NodeKind.Object)
        {
            return NodeKind.Decode(row.Value.Kind, row.Value.Value);
        }
        // The slash sorts just before 0, so this range covers exactly the descendants: for a/b it
        // includes a/b/c but neither a/b itself nor a/bc.
        using var reader = Store.Command("SELECT path, kind, value FROM nodes WHERE path >= $lo AND path < $hi ORDER BY path",
            ("$lo", text + "/"), ("$hi", text + "0")).ExecuteReader();
        return Assemble(reader, text + "/");
    }

    public bool Exists(DatabasePath path)
    {
        if (path.IsRoot)
        {
            // The root counts as existing as soon as any node row is stored, not only when its own
            // row is.
            return Store.Command("SELECT EXISTS (SELECT 1 FROM nodes)").ExecuteScalar() is long and 1;
        }
        return ReadRow(path.ToString()) is not null;
    }

    public JsonNode? ReadShallow(DatabasePath path)
    {
        // For the root, only a leaf row enters this block; an object or an absent row goes
        // straight to the child query. Other paths must have a row, or the result is null.
        if (path.IsRoot ? ReadRow("") is { Kind: not NodeKind.Object } : true)
        {
            var row = ReadRow(path.ToString());
            if (row is null && !path.IsRoot)
            {
                return null;
            }
            if (row is { Kind: not NodeKind.Object } leaf)
            {
                return NodeKind.Decode(leaf.Kind, leaf.Value);
            }
        }
        var result = new JsonObject();
        using var reader = Store.Command("SELECT key, kind, value FROM nodes WHERE parent = $parent",
            ("$parent", path.ToString())).ExecuteReader();
        while (reader.Read())
        {
            var kind = reader.GetInt32(1);
            result[reader.GetString(0)] = kind == NodeKind.Object
                ? JsonValue.Create(true)
                : NodeKind.Decode(kind, reader.IsDBNull(2) ? null : reader.GetValue(2));
        }
        // An object without child rows reads as null, the same as in Read.
        return result.Count == 0 ? null : result;
    }

    public IReadOnlyList<string> ChildKeys(DatabasePath path, KeyRange range, int? limit, bool fromEnd)
    {
        // Only fixed fragments are joined into the SQL; bounds travel as parameters, added below
        // under the same conditions as their placeholders. The two sets of conditions must stay in
        // step, or the command fails on a missing parameter.
        var sql = "SELECT key FROM nodes WHERE parent = $parent"
            + (range.Start is null ? "" : range.StartExclusive ? " AND key > $start" : " AND key >= $start")
            + (range.End is null ? "" : range.EndExclusive ? " AND key < $end" : " AND key <= $end")
            + (fromEnd ? " ORDER BY key DESC" : " ORDER BY key")
            + (limit is null ? "" : " LIMIT $limit");
        var command = Store.Command(sql, ("$parent", path.ToString()));
        if (range.Start is not null)
        {
            command.Parameters.AddWithValue("$start", range.Start);
        }
        if (range.End is not null)
        {
            command.Parameters.AddWithValue("$end", range.End);
        }
        if (limit is not null)
        {
            command.Parameters.AddWithValue("$limit", limit.Value);
        }
        var keys = ReadKeys(command);
        if (fromEnd)
        {
            // Descending order makes LIMIT keep the last keys, and reversing restores ascending
            // order: from a, b, c, d with limit 2 the query gives d, c and the caller gets c, d.
            keys.Reverse();
        }
        return keys;
    }

    public IReadOnlyList<string>? IndexedChildKeys(DatabasePath path, string childPath, ValueRange range, int? limit, bool fromEnd)
    {
        if (!Indexes.Any(spec => spec.ChildPath == childPath && IndexPatterns.Matches(spec.Pattern, path)))
        {
            // Null tells the caller that no index applies, whereas an empty list means the index
            // was used and nothing matched.
            return null;
        }
        // SQLite compares the pairs by rank first and by value only on equal rank, so an open end
        // runs on into higher ranks. An exclusive bound drops all children whose pair equals it,
        // whatever their key.
        var sql = "SELECT key FROM index_entries WHERE location = $location AND child = $child"
            + (range.HasStart ? (range.StartExclusive ? " AND (rank, value) > ($startRank, $start)" : " AND (rank, value) >= ($startRank, $start)") : "")
            + (range.HasEnd ? (range.EndExclusive ? " AND (rank, value) < ($endRank, $end)" : " AND (rank, value) <= ($endRank, $end)") : "")
            + (fromEnd ? " ORDER BY rank DESC, value DESC, key DESC" : " ORDER BY rank, value, key")
            + (limit is null ? "" : " LIMIT $limit");
        var command = Store.Command(sql, ("$location", path.ToString()), ("$child", childPath));
        // A start that is present but null is a real bound at the null rank, so HasStart decides
        // here, not a null check on Start.
        if (range.HasStart)
        {
            var (rank, value) = NodeKind.SortKey(range.Start);
            command.Parameters.AddWithValue("$startRank", rank);
            command.Parameters.AddWithValue("$start", value);
        }
        if (range.HasEnd)
        {
            var (rank, value) = NodeKind.SortKey(range.End);
            command.Parameters.AddWithValue("$endRank", rank);
            command.Parameters.AddWithValue("$end", value);
        }
        if (limit is not null)
        {
            command.Parameters.AddWithValue("$limit", limit.Value);
        }
        var keys = ReadKeys(command);
        if (fromEnd)
        {
            keys.Reverse();
        }
        return keys;
    }

    public long CountChildren(DatabasePath path) =>
        Store.Command("SELECT COUNT(*) FROM nodes WHERE parent = $parent", ("$parent", path.ToString())).ExecuteScalar() is long count ? count : 0;

    /// <summary>
    /// The id bound is exclusive, so passing the last id received fetches the next batch.
    /// </summary>
    public IReadOnlyList<OutboxRecord> ReadOutbox(long afterId, int limit)
    {
        using var reader = Store.Command("SELECT id, entry, progress FROM trigger_outbox WHERE id > $after ORDER BY id LIMIT $limit",
            ("$after", afterId), ("$limit", limit)).ExecuteReader();
        var rows = new List<OutboxRecord>();
        while (reader.Read())
        {
            rows.Add(new OutboxRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)));
        }
        return rows;
    }

    public int? OutboxProgress(long id) =>
        Store.Command("SELECT progress FROM trigger_outbox WHERE id = $id", ("$id", id)).ExecuteScalar() is long progress ? (int)progress : null;

    /// <summary>
    /// A null result means there is no row; a row whose value column is NULL, as for objects and
    /// booleans, comes back with its kind and a null value.
    /// </summary>
    protected (int Kind, object? Value)? ReadRow(string path)
    {
        using var reader = Store.Command("SELECT kind, value FROM nodes WHERE path = $path", ("$path", path)).ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return (reader.GetInt32(0), reader.IsDBNull(1) ? null : reader.GetValue(1));
    }

    private static List<string> ReadKeys(SqliteCommand command)
    {
        var keys = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    }

    /// <summary>Builds an object from rows in path order; each row's parent row comes before it.</summary>
    private static JsonObject? Assemble(SqliteDataReader reader, string prefix)
    {
        var root = new JsonObject();
        // Maps each object's path relative to the prefix to its node. A lookup is needed because a
        // subtree need not be contiguous: a-b sorts between a and a/c.
        var objects = new Dictionary<string, JsonObject>(StringComparer.Ordinal) { [""] = root };
        while (reader.Read())
        {
            // With prefix a/b/ the row a/b/c/d becomes c/d, so its parent is c and its key d.
            var relative = reader.GetString(0)[prefix.Length..];
            var kind = reader.GetInt32(1);
            var slash = relative.LastIndexOf('/');
            var parentPath = slash < 0 ? "" : relative[..slash];
            var key = slash < 0 ? relative : relative[(slash + 1)..];
            // Only objects are registered, so a row below a leaf fails here just like one whose
            // parent row is absent.
            if (!objects.TryGetValue(parentPath, out var parent))
            {
                throw new InvalidDataException($"Node '{prefix}{relative}' has no parent row.");
            }
            var node = NodeKind.Decode(kind, reader.IsDBNull(2) ? null : reader.GetValue(2));
            parent[key] = node;
            if (node is JsonObject obj)
            {
                objects[relative] = obj;
            }
        }
        return root.Count == 0 ? null : root;
    }

    public void Dispose()
    {
        if (done)
        {
            return;
        }
        // Set before the cleanup so that a second Dispose cannot release the connection twice,
        // which would give back a reader slot or the writer gate that is no longer held.
        done = true;
        try
        {
            // Disposing a transaction that was not committed rolls it back.
            Store.Transaction?.Dispose();
        }
        finally
        {
            // Runs even when the rollback throws; otherwise the slot or gate would stay taken and
            // later sessions could wait forever. The transaction is cleared before release because
            // another session may take the connection immediately.
            Store.Transaction = null;
            release(Store);
        }
    }
}
