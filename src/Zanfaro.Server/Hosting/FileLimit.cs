using System.Runtime.InteropServices;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// The process's open-file limit (RLIMIT_NOFILE) and how many client connections it leaves room for.
/// Every connection holds a socket; the runtime keeps each loaded assembly open, the databases keep
/// pooled connections, blobs are open while read or written, and starting a thread briefly takes files
/// too: when the thread pool cannot start a worker for want of a file, the process aborts ("Out of memory.").
/// </summary>
public static class FileLimit
{
    /// <summary>Used where the limit cannot be read (not Linux or macOS).</summary>
    public const int Unknown = 1024;

    /// <summary>The soft limit on open files, or <see cref="Unknown"/>.</summary>
    public static long OpenFilesLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return Unknown;
        }
        var resource = OperatingSystem.IsLinux() ? 7 : 8;
        return GetRLimit(resource, out var limit) == 0 && limit.Current > 0 ? (long)Math.Min(limit.Current, int.MaxValue) : Unknown;
    }

    /// <summary>Files this process has open now, or 0 where that cannot be seen.</summary>
    public static int OpenFilesNow()
    {
        foreach (var folder in (string[])["/proc/self/fd", "/dev/fd"])
        {
            try
            {
                return Directory.GetFileSystemEntries(folder).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return 0;
    }

    /// <summary>
    /// A third of the files still free, so assemblies loaded later, pooled database connections,
    /// streams and uploads still find files when every connection is taken.
    /// </summary>
    public static int ConnectionBudget(long limit, int openNow) => (int)Math.Clamp((limit - openNow) / 3, 8, 100_000);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
