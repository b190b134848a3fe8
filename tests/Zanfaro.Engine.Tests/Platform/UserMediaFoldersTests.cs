/*
 * Checks where the media browser starts for pictures and for videos. Each case builds a temporary
 * home with some folders and perhaps a user-dirs file, then compares StartFolder with the expected
 * folder, where an empty name means home itself.
 */
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Platform;

public sealed class UserMediaFoldersTests : IDisposable
{
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    [Theory]
    // the user-dirs file names the folders, relative to $HOME or absolute
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\nXDG_VIDEOS_DIR=\"$HOME/Filme\"", "Bilder,Filme,Pictures", "Bilder", "Filme")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"ABSOLUTE/shots\"", "shots", "shots", "")]
    // a missing folder, a relative value and "$HOME" itself all end at home
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Pictures", "", "")]
    [InlineData("XDG_PICTURES_DIR=\"Bilder\"", "Bilder,Pictures", "Pictures", "")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\nXDG_VIDEOS_DIR=\"$HOME\"", "Pictures,Videos", "", "")]
    // without the file: ~/Pictures and ~/Videos where they exist
    [InlineData(null, "Pictures,Videos", "Pictures", "Videos")]
    [InlineData(null, "", "", "")]
    public void The_browser_starts_in_the_players_own_folder(string? userDirs, string existing, string pictures, string videos)
    {
        // Dropping empty entries lets "" mean that no folder exists.
        foreach (var name in existing.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Directory.CreateDirectory(home.File(name));
        }
        if (userDirs is not null)
        {
            Directory.CreateDirectory(home.File(".config"));
            // Attribute values must be constants, so ABSOLUTE holds the place of the temporary
            // path known only at run time.
            File.WriteAllText(home.File(".config/user-dirs.dirs"), userDirs.Replace("ABSOLUTE", home.Path));
        }
        // Only HOME is set, so the settings of the user running the tests have no influence.
        var environment = new Dictionary<string, string?> { ["HOME"] = home.Path };

        var folders = UserMediaFolders.FromEnvironment(name => environment.GetValueOrDefault(name));

        // Any trailing slash is dropped so that an empty name compares equal to home.
        Assert.Equal(home.File(pictures).TrimEnd('/'), folders.StartFolder(MediaKind.Picture));
        Assert.Equal(home.File(videos).TrimEnd('/'), folders.StartFolder(MediaKind.Video));
    }
}
