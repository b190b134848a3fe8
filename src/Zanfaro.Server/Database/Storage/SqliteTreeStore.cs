using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Zanfaro.Server.Database.Storage;

/// <summary>
/// The tree in one SQLite file: WAL journal with synchronous=FULL, so a committed transaction
/// has reached the disk before <see cref="ITreeWriteSession.Commit"/> returns. One writer
/// connection; readers come from a small pool and each reads one snapshot.
/// </summary>
public sealed class SqliteTreeStore : ITreeStore
{
    private readonly string connectionString;
    /// <summary>Readers open at once; reads are short and never nested, so waiting for a slot cannot deadlock.</summary>
    private const int MaxReaders = 32;

    private readonly ConcurrentBag<StoreConnection> readers = [];
    private readonly SemaphoreSlim readerSlots = new(MaxReaders, MaxReaders);
    private readonly SemaphoreSlim writerGate = new(1, 1);
    private readonly Lock writerLock = new();
    private StoreConnection? writer;
    private IReadOnlyList<IndexSpec> indexes = [];
    private bool disposed;

    public SqliteTreeStore(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new StoreConnection(connectionString);
        connection.Execute("PRAGMA journal_mode=WAL;");
        connection.Execute(TreeSchema.Create);
        indexes = LoadIndexSpecs(connection);
    }

    /// <summary>The indexes in force (declared ones, as persisted with the data).</summary>
    public IReadOnlyList<IndexSpec> Indexes => Volatile.Read(ref indexes);

    public ITreeReadSession OpenRead()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // every reader holds the file, its journal and its shared memory open: a bounded number of them, so a
        // flood of requests waits here instead of running the process out of files
        readerSlots.Wait();
        StoreConnection? connection = null;
        try
        {
            if (!readers.TryTake(out connection))
            {
                connection = new StoreConnection(connectionString);
            }
            return new SqliteTreeSession(connection, Indexes, ReturnReader);
        }
        catch
        {
            connection?.Dispose();
            readerSlots.Release();
            throw;
        }
    }

    public ITreeWriteSession OpenWrite()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        writerGate.Wait();
        try
        {
            lock (writerLock)
            {
                writer ??= new StoreConnection(connectionString);
            }
            return new SqliteTreeWriteSession(writer, Indexes, () => writerGate.Release());
        }
        catch
        {
            writerGate.Release();
            throw;
        }
    }

    public void SetIndexes(IReadOnlyCollection<IndexSpec> declared)
    {
        var wanted = declared.Distinct().OrderBy(spec => spec.Pattern, StringComparer.Ordinal)
            .ThenBy(spec => spec.ChildPath, StringComparer.Ordinal).ToList();
        if (wanted.SequenceEqual(Indexes))
        {
            return;
        }
        using var session = (SqliteTreeWriteSession)OpenWrite();
        session.ReplaceIndexes(wanted);
        session.Commit();
        Volatile.Write(ref indexes, wanted);
    }

    private static List<IndexSpec> LoadIndexSpecs(StoreConnection connection)
    {
        var specs = new List<IndexSpec>();
        using var reader = connection.Command("SELECT pattern, child FROM index_specs ORDER BY pattern, child").ExecuteReader();
        while (reader.Read())
        {
            specs.Add(new IndexSpec(reader.GetString(0), reader.GetString(1)));
        }
        return specs.OrderBy(spec => spec.Pattern, StringComparer.Ordinal).ThenBy(spec => spec.ChildPath, StringComparer.Ordinal).ToList();
    }

    private void ReturnReader(StoreConnection connection)
    {
        if (disposed || readers.Count >= MaxReaders)
        {
            connection.Dispose();
        }
        else
        {
            readers.Add(connection);
        }
        readerSlots.Release();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        writerGate.Wait();
        writer?.Dispose();
        while (readers.TryTake(out var connection))
        {
            connection.Dispose();
        }
    }
}
