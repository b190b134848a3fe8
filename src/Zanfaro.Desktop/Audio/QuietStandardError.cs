using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Audio;

/// <summary>
/// Sends the process's standard error to /dev/null while alive. Opening the sound device makes the ALSA and
/// raylib libraries write several lines of their own when there is no device; the app logs one line instead.
/// </summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private readonly int saved = -1;

    public QuietStandardError()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Console.Error.Flush();
        var devNull = open("/dev/null", WriteOnly);
        if (devNull < 0)
        {
            return;
        }
        saved = dup(StandardError);
        if (saved >= 0)
        {
            dup2(devNull, StandardError);
        }
        close(devNull);
    }

    public void Dispose()
    {
        if (saved >= 0)
        {
            dup2(saved, StandardError);
            close(saved);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
