/*
 * Checks where XdgAppFolders puts its data and cache folders and that it creates them. The
 * environment is passed in as a lookup function and paths lie under a temporary folder, so the
 * real home folder and variables play no part.
 */
using System.Runtime.Versioning;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Platform;

[SupportedOSPlatform("linux")]
public sealed class AppFoldersTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Unset, empty and relative values all lead to the defaults under HOME; only an absolute path
    /// is followed.
    /// </summary>
    [Theory]
    [InlineData(null, null, "home/.local/share/zanfaro", "home/.cache/zanfaro")]
    [InlineData("xdg-data", "xdg-cache", "xdg-data/zanfaro", "xdg-cache/zanfaro")]
    [InlineData("", "", "home/.local/share/zanfaro", "home/.cache/zanfaro")]
    [InlineData("relative/data", "relative/cache", "home/.local/share/zanfaro", "home/.cache/zanfaro")]
    public void Folders_follow_the_xdg_variables_and_ignore_relative_ones(string? dataHome, string? cacheHome, string expectedData, string expectedCache)
    {
        // Absolute paths are only known at run time, so short names are placed under the temporary
        // folder here. Null, empty and relative values must pass unchanged, as they are the cases
        // under test.
        string? Rooted(string? value) => string.IsNullOrEmpty(value) || value.StartsWith("relative") ? value : folder.File(value);
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = folder.File("home"),
            ["XDG_DATA_HOME"] = Rooted(dataHome),
            ["XDG_CACHE_HOME"] = Rooted(cacheHome),
        };

        var folders = new XdgAppFolders("zanfaro", environment: name => environment.GetValueOrDefault(name));

        Assert.Equal(folder.File(expectedData), folders.DataFolder);
        Assert.Equal(folder.File(expectedCache), folders.CacheFolder);
        Assert.True(Directory.Exists(folders.DataFolder));
        Assert.True(Directory.Exists(folders.CacheFolder));
        // The data folder is open to its owner alone, mode 700.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folders.DataFolder));
    }

    [Fact]
    public void An_explicit_root_wins_over_the_environment()
    {
        // The lookup answers with an absolute path, which would be followed if it were used, so a
        // wrong order of precedence would show in the results.
        var folders = new XdgAppFolders("zanfaro", folder.File("custom"), _ => "/should/not/be/used");

        Assert.Equal(folder.File("custom/data"), folders.DataFolder);
        Assert.Equal(folder.File("custom/cache"), folders.CacheFolder);
        Assert.True(Directory.Exists(folders.DataFolder));
    }

    /// <summary>
    /// A separator or ".." would move the folders away from the single level meant for the
    /// application.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void The_application_name_must_be_one_folder_name(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => new XdgAppFolders(name, folder.Path));
    }
}
