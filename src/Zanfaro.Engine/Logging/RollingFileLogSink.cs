/*
 * Writes log entries to a file that opens on the first write and stays open between writes. The
 * length is checked after each entry, so the entry that reaches the limit still lands in the old
 * file before that is closed and renamed. One lock covers writing, rolling and disposal; a write
 * after Dispose opens the file again.
 */
namespace Zanfaro.Engine.Logging;

/// <summary>Appends to <c>name.log</c>; past the size limit the file moves to <c>name.1.log</c> and so on.</summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly string folder;
    private readonly string baseName;
    private readonly long maxBytes;
    private readonly int keepFiles;
    private StreamWriter? writer;

    public RollingFileLogSink(string folder, string baseName = "zanfaro", long maxBytes = 2 * 1024 * 1024, int keepFiles = 3)
    {
        this.folder = folder;
        this.baseName = baseName;
        this.maxBytes = maxBytes;
        this.keepFiles = keepFiles;
        Directory.CreateDirectory(folder);
    }

    public string CurrentPath => Path.Combine(folder, baseName + ".log");

    public void Write(LogEntry entry)
    {
        lock (gate)
        {
            writer ??= Open();
            writer.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{ConsoleLogSink.LevelTag(entry.Level)}] {entry.Message}");
            // Flushing first also matters for the size check, since text still buffered in the
            // writer does not count in the stream's length.
            writer.Flush();
            if (writer.BaseStream.Length >= maxBytes)
            {
                writer.Dispose();
                writer = null;
                Roll();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));

    private void Roll()
    {
        // Starts at the highest number so that no file is overwritten before it has moved: with
        // keepFiles 3, .1 replaces .2, then the current file becomes .1.
        for (var i = keepFiles - 1; i >= 1; i--)
        {
            var from = i == 1 ? CurrentPath : Path.Combine(folder, $"{baseName}.{i - 1}.log");
            var to = Path.Combine(folder, $"{baseName}.{i}.log");
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
    }
}
