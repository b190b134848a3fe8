namespace Zanfaro.Server.Database.Storage;

/// <summary>
/// The tree is stored one row per node, keyed by its full path. A subtree is one range scan of
/// the primary key (<c>path</c> from "p/" up to "p0", since '/' + 1 = '0' and keys have no '/'),
/// so reading or replacing a subtree touches only its own rows; the (parent, key) index in key
/// order serves child listings and key-ordered queries without reading the children's subtrees.
/// Object nodes have their own row so that listing children needs no descendants. Child indexes
/// declared by <c>.indexOn</c> live in <c>index_entries</c>: one row per child of each indexed
/// location with the rank and sort value of the indexed grandchild. <c>trigger_outbox</c> holds the changes that
/// server triggers still owe their upkeep to, written in the commit of the change itself; <c>progress</c> counts
/// the trigger events of a row already done.
/// </summary>
internal static class TreeSchema
{
    /// <summary>Parent of the root's own row (a leaf root); no real path has it.</summary>
    public const string RootParent = "/";

    public const string Create = """
        CREATE TABLE IF NOT EXISTS nodes (
            path TEXT NOT NULL PRIMARY KEY,
            parent TEXT NOT NULL,
            key TEXT NOT NULL COLLATE dbkey,
            kind INTEGER NOT NULL,
            value
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS nodes_children ON nodes (parent, key);
        CREATE TABLE IF NOT EXISTS index_specs (
            pattern TEXT NOT NULL,
            child TEXT NOT NULL,
            PRIMARY KEY (pattern, child)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS index_entries (
            location TEXT NOT NULL,
            child TEXT NOT NULL,
            key TEXT NOT NULL COLLATE dbkey,
            rank INTEGER NOT NULL,
            value COLLATE utf16,
            PRIMARY KEY (location, child, key)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS index_order ON index_entries (location, child, rank, value, key);
        CREATE TABLE IF NOT EXISTS trigger_outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            entry TEXT NOT NULL,
            progress INTEGER NOT NULL DEFAULT 0
        );
        """;
}
