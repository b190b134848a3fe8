namespace Zanfaro.Server.Hosting;

/// <summary>
/// Where a server keeps its data when no folder is given: $XDG_DATA_HOME/zanfaro-server, or
/// ~/.local/share/zanfaro-server when the variable is unset or not an absolute path.
/// </summary>
public static class DefaultDataFolder
{
    public const string FolderName = "zanfaro-server";

    public static string Resolve(Func<string, string?>? environment = null)
    {
        var lookup = environment ?? Environment.GetEnvironmentVariable;
        var home = lookup("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = lookup("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x)
            ? x
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, FolderName);
    }
}
