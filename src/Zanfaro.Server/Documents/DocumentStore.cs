/*
 * Keeps documents as rows of JSON text in SQLite and turns them back into records. Reads and
 * writes both go through the shared database file object, which supplies the connection; a Session
 * wraps that connection and holds the SQL. Get and List on the store open a Session without a
 * transaction, while Write hands its callback a Session bound to the write transaction, so a read
 * made there sees the same state the following Put or Delete changes.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zanfaro.Server.LocalData;

namespace Zanfaro.Server.Documents;

/// <summary>
/// The documents in one SQLite file (WAL, full sync): one row per document, keyed by its path, with the
/// collection it belongs to. Writes run one at a time, each commit durable before it returns.
/// </summary>
public sealed class DocumentStore
{
    /// <summary>
    /// The index on parent and path lets List filter by collection and read rows already in path
    /// order, without a separate sort. IF NOT EXISTS leaves an existing table as it is, so a
    /// changed column here does not reach a file that already has the table.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS documents (
            path TEXT PRIMARY KEY,
            parent TEXT NOT NULL,
            fields TEXT NOT NULL,
            create_time INTEGER NOT NULL,
            update_time INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS documents_by_parent ON documents (parent, path);
        """;

    private readonly SqliteDatabaseFile file;

    public DocumentStore(string path) => file = new SqliteDatabaseFile(path, Schema);

    /// <summary>The latest update time stored, so a restarted server's commit times keep increasing.</summary>
    public long LatestUpdateTime() => file.Read(connection =>
    {
        // MAX over an empty table yields NULL; COALESCE turns that into 0, so the cast to long
        // holds for a new file.
        using var command = SqliteDatabaseFile.Command(connection, null, "SELECT COALESCE(MAX(update_time), 0) FROM documents");
        return (long)command.ExecuteScalar()!;
    });

    public DocumentRecord? Get(DocumentPath path) => file.Read(connection => new Session(connection, null).Get(path));

    public IReadOnlyList<DocumentRecord> List(DocumentPath collection) => file.Read(connection => new Session(connection, null).List(collection));

    /// <summary>Runs <paramref name="work"/> as the one writer, in one transaction committed when it returns normally.</summary>
    public T Write<T>(Func<Session, T> work) => file.Write((connection, transaction) => work(new Session(connection, transaction)));

    /// <summary>Reads and writes inside one transaction (or plain reads outside one).</summary>
    public sealed class Session(SqliteConnection connection, SqliteTransaction? transaction)
    {
        public DocumentRecord? Get(DocumentPath path)
        {
            using var command = SqliteDatabaseFile.Command(connection, transaction,
                "SELECT fields, create_time, update_time FROM documents WHERE path = $path", ("$path", path.ToString()));
            using var reader = command.ExecuteReader();
            // The column numbers follow the order in the SELECT; a missing row gives null rather
            // than an empty record.
            return reader.Read() ? new DocumentRecord(path, Fields(reader.GetString(0)), reader.GetInt64(1), reader.GetInt64(2)) : null;
        }

        public IReadOnlyList<DocumentRecord> List(DocumentPath collection)
        {
            using var command = SqliteDatabaseFile.Command(connection, transaction,
                "SELECT path, fields, create_time, update_time FROM documents WHERE parent = $parent ORDER BY path", ("$parent", collection.ToString()));
            using var reader = command.ExecuteReader();
            var found = new List<DocumentRecord>();
            while (reader.Read())
            {
                DocumentPath.TryParse(reader.GetString(0), out var path, out _);
                // Path takes column 0 here, so the fields and times sit one column further along
                // than in Get.
                found.Add(new DocumentRecord(path, Fields(reader.GetString(1)), reader.GetInt64(2), reader.GetInt64(3)));
            }
            return found;
        }

        /// <summary>
        /// Inserts or overwrites by path. On conflict only fields and update_time change: a row
        /// created at 100 and put again with both times at 200 ends with 100 and 200. A new
        /// creation time needs a Delete first.
        /// </summary>
        public void Put(DocumentRecord record)
        {
            using var command = SqliteDatabaseFile.Command(connection, transaction, """
                INSERT INTO documents (path, parent, fields, create_time, update_time) VALUES ($path, $parent, $fields, $created, $updated)
                ON CONFLICT (path) DO UPDATE SET fields = excluded.fields, update_time = excluded.update_time
                """,
                ("$path", record.Path.ToString()), ("$parent", record.Path.Parent.ToString()), ("$fields", record.Fields.ToJsonString()),
                ("$created", record.CreateTime), ("$updated", record.UpdateTime));
            command.ExecuteNonQuery();
        }

        /// <summary>
        /// Deleting a path that has no row changes nothing and raises no error, so a caller that
        /// must know whether it existed has to Get it first.
        /// </summary>
        public void Delete(DocumentPath path)
        {
            using var command = SqliteDatabaseFile.Command(connection, transaction, "DELETE FROM documents WHERE path = $path", ("$path", path.ToString()));
            command.ExecuteNonQuery();
        }

        /// <summary>
        /// Valid JSON that is not an object becomes an empty field map; malformed JSON still
        /// throws.
        /// </summary>
        private static JsonObject Fields(string json) => JsonNode.Parse(json) as JsonObject ?? [];
    }
}
