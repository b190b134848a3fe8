/*
 * Opens a SQLite connection, sets it up for the tree's schema and hands out commands bound to the
 * current Transaction. Commands are cached by SQL text, so repeated statements reuse one object
 * until Dispose.
 */
using Microsoft.Data.Sqlite;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Storage;

/// <summary>An open SQLite connection with the tree's collations and a cache of prepared commands.</summary>
internal sealed class StoreConnection : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    public StoreConnection(string connectionString)
    {
        Connection = new SqliteConnection(connectionString);
        Connection.Open();
        // SQLite keeps collations per connection, not in the database file, so they must be
        // registered before a statement compares keys.
        Connection.CreateCollation("dbkey", (a, b) => KeyOrder.Instance.Compare(a, b));
        Connection.CreateCollation("utf16", string.CompareOrdinal);
        Execute("PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;");
    }

    public SqliteConnection Connection { get; }

    public SqliteTransaction? Transaction { get; set; }

    /// <summary>
    /// The same text returns the same object with its parameters wiped, so finish with one use
    /// before asking again. Pass varying values as parameters, or the cache grows with each new
    /// text.
    /// </summary>
    public SqliteCommand Command(string sql)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        // A cached command may still hold an earlier, finished transaction.
        command.Transaction = Transaction;
        command.Parameters.Clear();
        return command;
    }

    public SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Command(sql);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    public void Execute(string sql)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = Transaction;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }
        commands.Clear();
        Connection.Dispose();
    }
}
