using System.Runtime.InteropServices;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// The process's open-file limit (RLIMIT_NOFILE) and how many client connections it leaves room for.
/// Every connection holds a socket; the databases, blobs being read or written, the runtime and the
/// logs need files of their own, and a process that runs out of them aborts.
/// </summary>
public static class FileLimit
{
    /// <summary>Files kept back for everything that is not a client connection.</summary>
    public const int Reserve = 128;

    /// <summary>Used where the limit cannot be read (not Linux or macOS).</summary>
    public const int Unknown = 1024;

    /// <summary>The soft limit on open files, or <see cref="Unknown"/>.</summary>
    public static long OpenFiles()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return Unknown;
        }
        var resource = OperatingSystem.IsLinux() ? 7 : 8;
        return GetRLimit(resource, out var limit) == 0 && limit.Current > 0 ? (long)Math.Min(limit.Current, int.MaxValue) : Unknown;
    }

    /// <summary>Half of what is left after the reserve, so streams, uploads and pooled database connections still find files.</summary>
    public static int ConnectionBudget(long openFiles) => (int)Math.Clamp((openFiles - Reserve) / 2, 16, 100_000);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
