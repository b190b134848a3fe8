/*
 * Strips group and other permissions from a file on Unix-like systems and logs a warning when it
 * had to; on Windows it does nothing.
 */
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Storage;

internal static class OwnerOnlyFiles
{
    private const UnixFileMode OthersAccess =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Takes group and other access away from a file that someone opened up.</summary>
    public static void Tighten(string path, EngineLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersAccess) == 0)
        {
            return;
        }
        // Owner bits stay as they were: octal 644 becomes 600, and 755 becomes 700.
        File.SetUnixFileMode(path, mode & ~OthersAccess);
        log.Warning($"{Path.GetFileName(path)} was readable by others; restricted it to its owner");
    }
}
