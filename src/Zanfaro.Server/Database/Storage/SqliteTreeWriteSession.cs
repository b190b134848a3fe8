/*
 * Replaces subtrees of the stored tree inside one SQLite transaction and keeps ancestor rows and
 * child indexes in step with them. A caller brackets each unit of work with BeginItem and EndItem,
 * calls Set or the outbox methods in between, and finishes with Commit. Set clears the old
 * subtree, then either prunes objects left empty or creates missing ancestors and inserts the new
 * nodes, and lastly hands the path to IndexMaintainer. The statements run through the session's
 * one StoreConnection, which attaches its current transaction to them.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Storage;

/// <summary>The writer's transaction: node rows and the child indexes change together.</summary>
internal sealed class SqliteTreeWriteSession : SqliteTreeSession, ITreeWriteSession
{
    /// <summary>
    /// One name serves each item in turn, since EndItem releases the savepoint before the next
    /// BeginItem sets it again.
    /// </summary>
    private const string SavepointName = "item";
    private bool committed;

    public SqliteTreeWriteSession(StoreConnection connection, IReadOnlyList<IndexSpec> indexes, Action release)
        : base(connection, indexes, _ => release(), immediate: true)
    {
    }

    public void BeginItem() => Store.Transaction!.Save(SavepointName);

    public void EndItem(bool keep)
    {
        if (keep)
        {
            Store.Transaction!.Release(SavepointName);
        }
        else
        {
            // Rolling back to a savepoint undoes the item but leaves the savepoint in place, so it
            // must still be released or same-named savepoints would pile up over a batch.
            Store.Transaction!.Rollback(SavepointName);
            Store.Transaction!.Release(SavepointName);
        }
    }

    public void AppendOutbox(string entry) =>
        Store.Command("INSERT INTO trigger_outbox (entry) VALUES ($entry)", ("$entry", entry)).ExecuteNonQuery();

    public void AdvanceOutbox(long id, int progress, bool finished)
    {
        if (finished)
        {
            Store.Command("DELETE FROM trigger_outbox WHERE id = $id", ("$id", id)).ExecuteNonQuery();
        }
        else
        {
            // MAX keeps progress from moving backwards: a stored 3 stays 3 when 2 arrives.
            Store.Command("UPDATE trigger_outbox SET progress = MAX(progress, $progress) WHERE id = $id", ("$id", id), ("$progress", progress)).ExecuteNonQuery();
        }
    }

    public void Commit()
    {
        Store.Transaction!.Commit();
        committed = true;
    }

    public void Set(DatabasePath path, JsonNode? value)
    {
        if (committed)
        {
            throw new InvalidOperationException("The transaction is committed.");
        }
        // Clearing first lets Insert use a plain INSERT without key conflicts, and drops old
        // children that the new value lacks.
        DeleteSubtree(path);
        if (value is null)
        {
            PruneEmptyAncestors(path);
        }
        else
        {
            EnsureAncestorObjects(path);
            Insert(path, value);
        }
        // The maintainer is given the path but not the value, so the node rows must be final
        // before this call.
        new IndexMaintainer(Store, Indexes).AfterSet(path);
    }

    /// <summary>Drops every index entry and builds the given indexes from the stored tree.</summary>
    public void ReplaceIndexes(IReadOnlyList<IndexSpec> specs)
    {
        Store.Command("DELETE FROM index_entries").ExecuteNonQuery();
        Store.Command("DELETE FROM index_specs").ExecuteNonQuery();
        foreach (var spec in specs)
        {
            // The table's primary key is (pattern, child), so a duplicate spec in the list makes
            // this insert throw.
            Store.Command("INSERT INTO index_specs (pattern, child) VALUES ($pattern, $child)",
                ("$pattern", spec.Pattern), ("$child", spec.ChildPath)).ExecuteNonQuery();
        }
        // Later Set calls in this session must maintain the new indexes, not the ones it was
        // opened with.
        Indexes = specs;
        new IndexMaintainer(Store, specs).AfterSet(DatabasePath.Root);
    }

    private void DeleteSubtree(DatabasePath path)
    {
        if (path.IsRoot)
        {
            // Stored paths have no leading slash ("a/b"), so the prefix range used below cannot
            // cover the whole tree.
            Store.Command("DELETE FROM nodes").ExecuteNonQuery();
            return;
        }
        var text = path.ToString();
        // For "a/b" the range runs from "a/b/" up to "a/b0": it takes "a/b/c" but leaves the
        // sibling "a/bc".
        Store.Command("DELETE FROM nodes WHERE path = $path OR (path >= $lo AND path < $hi)",
            ("$path", text), ("$lo", text + "/"), ("$hi", text + "0")).ExecuteNonQuery();
    }

    private void PruneEmptyAncestors(DatabasePath path)
    {
        // Climbs from the removed node: if "a/b" held only "c", removing "a/b/c" deletes the row
        // of "a/b", then that of "a" if it is now empty too. The first ancestor that still has a
        // child ends the climb.
        for (var ancestor = path.Parent; !ancestor.IsRoot; ancestor = ancestor.Parent)
        {
            // Removing below a leaf (or nothing) changes nothing above it.
            if (ReadRow(ancestor.ToString()) is not { Kind: NodeKind.Object })
            {
                return;
            }
            var hasChildren = Store.Command("SELECT EXISTS (SELECT 1 FROM nodes WHERE parent = $parent)",
                ("$parent", ancestor.ToString())).ExecuteScalar() is long and 1;
            if (hasChildren)
            {
                return;
            }
            Store.Command("DELETE FROM nodes WHERE path = $path", ("$path", ancestor.ToString())).ExecuteNonQuery();
        }
    }

    private void EnsureAncestorObjects(DatabasePath path)
    {
        if (path.IsRoot)
        {
            return;
        }
        // A leaf root gives way to an object root, which has no row of its own.
        Store.Command("DELETE FROM nodes WHERE path = ''").ExecuteNonQuery();
        var segments = path.Segments;
        var ancestor = "";
        // Stops before the last segment, whose row Insert writes: for "a/b/c" only "a" and "a/b"
        // are ensured.
        for (var i = 0; i < segments.Count - 1; i++)
        {
            var parent = ancestor;
            ancestor = i == 0 ? segments[0] : ancestor + "/" + segments[i];
            // A missing ancestor is inserted as an object, a leaf is turned into one and loses its
            // value, and an existing object is left unwritten by the WHERE clause.
            Store.Command("""
                INSERT INTO nodes (path, parent, key, kind, value) VALUES ($path, $parent, $key, 0, NULL)
                ON CONFLICT (path) DO UPDATE SET kind = 0, value = NULL WHERE kind <> 0
                """, ("$path", ancestor), ("$parent", parent), ("$key", segments[i])).ExecuteNonQuery();
        }
    }

    private void Insert(DatabasePath path, JsonNode value)
    {
        // The parameters are bound once and only their values change per row, so one command
        // serves the whole subtree.
        var command = Store.Command("INSERT INTO nodes (path, parent, key, kind, value) VALUES ($path, $parent, $key, $kind, $value)");
        var pathParameter = command.Parameters.AddWithValue("$path", "");
        var parentParameter = command.Parameters.AddWithValue("$parent", "");
        var keyParameter = command.Parameters.AddWithValue("$key", "");
        var kindParameter = command.Parameters.AddWithValue("$kind", 0);
        // No declared type: the stored value keeps its native type (text, integer, real).
        var valueParameter = command.Parameters.AddWithValue("$value", DBNull.Value);

        var stack = new Stack<(string Path, string Parent, string Key, JsonNode Node)>();
        // A leaf root gets RootParent as its parent; with "" it would be listed among its own
        // children.
        stack.Push(path.IsRoot
            ? ("", TreeSchema.RootParent, "", value)
            : (path.ToString(), path.Parent.ToString(), path.Key!, value));
        while (stack.Count > 0)
        {
            var (nodePath, parent, key, node) = stack.Pop();
            // An object at the root gets no row; only its children are stored.
            if (!(nodePath.Length == 0 && node is JsonObject))
            {
                var (kind, stored) = NodeKind.Encode(node);
                pathParameter.Value = nodePath;
                parentParameter.Value = parent;
                keyParameter.Value = key;
                kindParameter.Value = kind;
                valueParameter.Value = stored ?? DBNull.Value;
                command.ExecuteNonQuery();
            }
            if (node is JsonObject obj)
            {
                foreach (var (childKey, child) in obj)
                {
                    if (child is not null)
                    {
                        stack.Push((nodePath.Length == 0 ? childKey : nodePath + "/" + childKey, nodePath, childKey, child));
                    }
                }
            }
        }
    }
}
