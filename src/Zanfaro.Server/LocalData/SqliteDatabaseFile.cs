/*
 * Prepares a SQLite file and runs callers' delegates against it. The constructor creates the
 * folder, sets the journal mode and applies the schema, so an instance is usable once it exists.
 * Write and Read each take a connection from Open and dispose it when the delegate returns, so
 * results must be read out before then.
 */
using Microsoft.Data.Sqlite;

namespace Zanfaro.Server.LocalData;

/// <summary>
/// One SQLite file in WAL mode with full sync, so a committed write is durable.
/// Writes are serialised in-process; reads open their own pooled connection.
/// </summary>
public sealed class SqliteDatabaseFile
{
    private readonly string connectionString;
    private readonly Lock writeLock = new();

    public SqliteDatabaseFile(string path, string schema)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        // Runs for every new instance, so the schema text must tolerate tables that already exist.
        Execute(connection, schema);
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // These settings belong to the connection, not the file, so each open applies them again.
        Execute(connection, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;");
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; commits when it returns normally.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        // The lock lets its own thread in again, so work must not call Write on this instance: the
        // inner transaction would wait for the outer one until it times out.
        lock (writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            // If work throws, Commit is skipped and disposing the transaction rolls it back.
            var result = work(connection, transaction);
            transaction.Commit();
            return result;
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // SQLite parameters reject a plain null; DBNull stores NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
