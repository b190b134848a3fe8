/*
 * Recomputes index rows from the node table after a write, so the nodes must already hold the new
 * value when AfterSet runs. Each declared index is compared with the written path. A write below
 * an indexed location replaces the entry of one child, while a write at or above it clears the
 * entries under the path, searches the tree for matching locations and refills each. Both routes
 * delete first and then insert from a SELECT over the nodes, which makes a removed node simply
 * yield no row. All statements run on the connection passed in.
 */
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Storage;

/// <summary>
/// Keeps <c>index_entries</c> equal to the stored tree after a write: every child of every
/// location matching an index pattern has one entry with the rank and sort value of its
/// indexed grandchild (rank 0 when that is missing).
/// </summary>
internal sealed class IndexMaintainer(StoreConnection store, IReadOnlyList<IndexSpec> indexes)
{
    public void AfterSet(DatabasePath path)
    {
        if (indexes.Count == 0)
        {
            return;
        }
        foreach (var spec in indexes)
        {
            var pattern = IndexPatterns.Split(spec.Pattern);
            if (path.Depth > pattern.Length)
            {
                // Below one indexed location: only the entry of the child the write went into changes.
                if (IndexPatterns.PrefixMatches(pattern, path, pattern.Length))
                {
                    // With pattern UserMessages/$chatId/List and a write to
                    // UserMessages/c1/List/m1/time, the first three segments give the location and
                    // the fourth, m1, is the child whose entry is redone.
                    var location = DatabasePath.FromValidSegments(path.Segments.Take(pattern.Length));
                    UpdateEntry(location, path.Segments[pattern.Length], spec.ChildPath);
                }
            }
            else if (IndexPatterns.PrefixMatches(pattern, path, path.Depth))
            {
                // At or above indexed locations: every one of them below the write is rebuilt.
                DeleteEntriesBelow(path, spec.ChildPath);
                // The search finds only locations that exist now, so entries of locations the
                // write removed can go only through the delete before it.
                foreach (var location in Instances(pattern, path))
                {
                    Rebuild(location, spec.ChildPath);
                }
            }
        }
    }

    /// <summary>
    /// If the child is gone, the SELECT finds no n row and only the delete takes effect. If the
    /// child exists without the indexed value, the LEFT JOIN still yields a row, with the null
    /// rank.
    /// </summary>
    private void UpdateEntry(DatabasePath location, string key, string childPath)
    {
        var locationText = location.ToString();
        store.Command("DELETE FROM index_entries WHERE location = $location AND child = $child AND key = $key",
            ("$location", locationText), ("$child", childPath), ("$key", key)).ExecuteNonQuery();
        // Node paths have no leading slash, so under the root location the child's path is the
        // bare key.
        store.Command($"""
            INSERT INTO index_entries (location, child, key, rank, value)
            SELECT $location, $child, n.key, {NodeKind.RankSql("c")}, {NodeKind.SortValueSql("c")}
            FROM nodes n LEFT JOIN nodes c ON c.path = n.path || '/' || $child
            WHERE n.path = $path
            """, ("$location", locationText), ("$child", childPath),
            ("$path", locationText.Length == 0 ? key : locationText + "/" + key)).ExecuteNonQuery();
    }

    private void Rebuild(DatabasePath location, string childPath)
    {
        var locationText = location.ToString();
        store.Command("DELETE FROM index_entries WHERE location = $location AND child = $child",
            ("$location", locationText), ("$child", childPath)).ExecuteNonQuery();
        store.Command($"""
            INSERT INTO index_entries (location, child, key, rank, value)
            SELECT $location, $child, n.key, {NodeKind.RankSql("c")}, {NodeKind.SortValueSql("c")}
            FROM nodes n LEFT JOIN nodes c ON c.path = n.path || '/' || $child
            WHERE n.parent = $location
            """, ("$location", locationText), ("$child", childPath)).ExecuteNonQuery();
    }

    private void DeleteEntriesBelow(DatabasePath path, string childPath)
    {
        if (path.IsRoot)
        {
            store.Command("DELETE FROM index_entries WHERE child = $child", ("$child", childPath)).ExecuteNonQuery();
            return;
        }
        // The character 0 directly follows the slash in ASCII, so the range from a/b/ up to but
        // excluding a/b0 holds every path below a/b and leaves out siblings such as a/bc.
        var text = path.ToString();
        store.Command("DELETE FROM index_entries WHERE child = $child AND (location = $path OR (location >= $lo AND location < $hi))",
            ("$child", childPath), ("$path", text), ("$lo", text + "/"), ("$hi", text + "0")).ExecuteNonQuery();
    }

    /// <summary>Stored object locations matching <paramref name="pattern"/> at or below <paramref name="start"/>.</summary>
    private List<DatabasePath> Instances(string[] pattern, DatabasePath start)
    {
        var found = new List<DatabasePath>();
        // The walk goes one pattern level at a time and keeps the object paths reached so far.
        // From the root, UserMessages/$chatId/List goes through UserMessages, then
        // UserMessages/c1, to UserMessages/c1/List.
        var frontier = new List<string> { start.ToString() };
        for (var level = start.Depth; level < pattern.Length && frontier.Count > 0; level++)
        {
            var next = new List<string>();
            foreach (var parent in frontier)
            {
                if (pattern[level].StartsWith('$'))
                {
                    using var reader = store.Command("SELECT path FROM nodes WHERE parent = $parent AND kind = 0",
                        ("$parent", parent)).ExecuteReader();
                    while (reader.Read())
                    {
                        next.Add(reader.GetString(0));
                    }
                }
                else
                {
                    var candidate = parent.Length == 0 ? pattern[level] : parent + "/" + pattern[level];
                    // A missing row gives null from ExecuteScalar and a leaf gives another kind,
                    // so both fail this test; the 0 is NodeKind.Object.
                    if (store.Command("SELECT kind FROM nodes WHERE path = $path", ("$path", candidate)).ExecuteScalar() is long and 0)
                    {
                        next.Add(candidate);
                    }
                }
            }
            frontier = next;
        }
        foreach (var path in frontier)
        {
            // When the write is exactly at pattern depth the loop never runs, so the start path is
            // first checked here. The root passes without a row.
            if (path.Length == 0 || store.Command("SELECT kind FROM nodes WHERE path = $path", ("$path", path)).ExecuteScalar() is long and 0)
            {
                found.Add(DatabasePath.FromValidSegments(path.Split('/', StringSplitOptions.RemoveEmptyEntries)));
            }
        }
        return found;
    }
}
