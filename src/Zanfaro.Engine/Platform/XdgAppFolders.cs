namespace Zanfaro.Engine.Platform;

/// <summary>
/// Folders after the XDG base directory rules ($XDG_DATA_HOME/app, $XDG_CACHE_HOME/app, falling back to
/// ~/.local/share/app and ~/.cache/app), or root/data and root/cache under an explicit root (--data-dir).
/// The folders are created readable by their owner only.
/// </summary>
public sealed class XdgAppFolders : IAppFolders
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public XdgAppFolders(string applicationName, string? rootOverride = null, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationName);
        if (applicationName.Contains('/') || applicationName is "." or "..")
        {
            throw new ArgumentException("The application name must be a single folder name.", nameof(applicationName));
        }
        if (rootOverride is not null)
        {
            var root = Path.GetFullPath(rootOverride);
            DataFolder = Path.Combine(root, "data");
            CacheFolder = Path.Combine(root, "cache");
        }
        else
        {
            var lookup = environment ?? Environment.GetEnvironmentVariable;
            var home = lookup("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            DataFolder = Path.Combine(BaseFolder(lookup("XDG_DATA_HOME"), Path.Combine(home, ".local", "share")), applicationName);
            CacheFolder = Path.Combine(BaseFolder(lookup("XDG_CACHE_HOME"), Path.Combine(home, ".cache")), applicationName);
        }
        Create(DataFolder);
        Create(CacheFolder);
    }

    public string DataFolder { get; }

    public string CacheFolder { get; }

    // the rules say a relative path in these variables is invalid and must be ignored
    private static string BaseFolder(string? variable, string fallback) =>
        !string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable) ? variable : fallback;

    private static void Create(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
    }
}
