/*
 * Turns a program name into the path of an existing executable file, or null. Find picks the
 * candidates and IsExecutableFile tests each one, treating a file it may not inspect as no match.
 */
namespace Zanfaro.Engine.Platform.Processes;

/// <summary>Finds a program the way a shell would: an explicit path as it is, a bare name in the PATH folders.</summary>
public static class ExecutableLocator
{
    public static string? Find(string program, string? pathVariable = null)
    {
        if (string.IsNullOrWhiteSpace(program))
        {
            return null;
        }
        // A slash rules out the PATH search; a relative path is resolved against the current
        // directory.
        if (program.Contains('/'))
        {
            return IsExecutableFile(program) ? Path.GetFullPath(program) : null;
        }
        var folders = (pathVariable ?? Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            // Folder order decides: with "/usr/bin:/bin", the copy in /usr/bin wins.
            var candidate = Path.Combine(folder, program);
            if (IsExecutableFile(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            if (OperatingSystem.IsWindows())
            {
                return true;
            }
            var mode = File.GetUnixFileMode(path);
            // Any one of the three execute bits suffices, whether or not it applies to this user.
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
