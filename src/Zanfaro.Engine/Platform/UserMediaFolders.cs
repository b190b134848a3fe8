/*
 * Works out where the media browser starts. FromEnvironment finds the home folder, reads the user
 * directory file beneath the config folder, and fills each missing entry with a default under
 * home. The constructor normalises all three paths, and StartFolder checks the disk only when
 * asked.
 */
namespace Zanfaro.Engine.Platform;

/// <summary>
/// The player's own Pictures and Videos folders where the in-app browser starts: the XDG user directories
/// ($XDG_CONFIG_HOME/user-dirs.dirs, else ~/Pictures and ~/Videos), the home folder when they are missing.
/// </summary>
public sealed class UserMediaFolders
{
    public UserMediaFolders(string home, string pictures, string videos)
    {
        Home = Clean(home);
        Pictures = Clean(pictures);
        Videos = Clean(videos);
    }

    public string Home { get; }

    public string Pictures { get; }

    public string Videos { get; }

    /// <summary>The folder of the kind when it exists, else the home folder.</summary>
    public string StartFolder(MediaKind kind)
    {
        var folder = kind == MediaKind.Picture ? Pictures : Videos;
        // Checked on every call, so a folder created or removed later is noticed; Home is returned
        // without a check.
        return Directory.Exists(folder) ? folder : Home;
    }

    public static UserMediaFolders FromEnvironment(Func<string, string?>? environment = null)
    {
        var lookup = environment ?? Environment.GetEnvironmentVariable;
        var home = lookup("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A relative XDG_CONFIG_HOME is ignored just like an empty one, and ~/.config is used.
        var config = lookup("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var configured = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        return new UserMediaFolders(
            home,
            configured.GetValueOrDefault("XDG_PICTURES_DIR") ?? Path.Combine(home, "Pictures"),
            configured.GetValueOrDefault("XDG_VIDEOS_DIR") ?? Path.Combine(home, "Videos"));
    }

    /// <summary>
    /// Makes the path absolute and drops a trailing separator, so a configured "$HOME/" ends up
    /// equal to Home.
    /// </summary>
    private static string Clean(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    /// <summary>Lines such as XDG_PICTURES_DIR="$HOME/Bilder"; values are absolute or start with $HOME.</summary>
    private static Dictionary<string, string> ReadUserDirs(string file, string home)
    {
        var dirs = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.Exists(file) ? File.ReadAllLines(file) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file counts as an empty one, which leaves the caller with its
            // defaults.
            return dirs;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            var equals = line.IndexOf('=');
            // An index of -1 means no equals sign and 0 means no name before it; both lines are
            // skipped.
            if (line.StartsWith('#') || equals <= 0)
            {
                continue;
            }
            var value = line[(equals + 1)..].Trim();
            // The length test stops a lone quote from serving as both the opening and the closing
            // one.
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
            {
                continue;
            }
            value = value[1..^1];
            // The slash is part of the test so that "$HOMEWORK/x" is not expanded; it falls to the
            // next branch and is skipped.
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
            {
                // With home "/home/a", "$HOME/Bilder" becomes "/home/a" plus "/Bilder".
                value = home + value["$HOME".Length..];
            }
            else if (!value.StartsWith('/'))
            {
                continue;
            }
            // When a name occurs twice, the last valid line wins.
            dirs[line[..equals].Trim()] = value;
        }
        return dirs;
    }
}
