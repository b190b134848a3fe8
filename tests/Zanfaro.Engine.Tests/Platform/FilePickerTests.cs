/*
 * Checks how a picture or video is chosen, first through a desktop dialog program and otherwise by
 * browsing inside the app. Picker builds a DesktopFilePicker with a real process runner, a fake
 * environment and one dialog script, and the script's output and exit code decide the result. The
 * script's argument log shows what the dialog was asked, or that it was never started. The last
 * test covers MediaFolderBrowser, which lists a folder without any dialog.
 */
using System.Runtime.Versioning;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Platform;

[SupportedOSPlatform("linux")]
public sealed class FilePickerTests : IDisposable
{
    /// <summary>
    /// A set DISPLAY is what makes the picker treat the session as one that can show a dialog.
    /// </summary>
    private static readonly Dictionary<string, string?> Desktop = new() { ["DISPLAY"] = ":0" };
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The variables come from the dictionary alone, so the result does not depend on the machine
    /// running the tests.
    /// </summary>
    private DesktopFilePicker Picker(string dialog, Dictionary<string, string?>? environment = null) =>
        new(new SystemProcessRunner(), log, name => (environment ?? Desktop).GetValueOrDefault(name), [dialog], folder.Path);

    /// <summary>
    /// The three bytes are no real picture or video, so a file's kind can only be judged by its
    /// name.
    /// </summary>
    private string Media(string name)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    [Theory]
    [InlineData("zenity", MediaKind.Picture, "--file-selection;--title=Choose a picture;--file-filter=Pictures | *.png *.jpg *.jpeg *.webp *.gif *.bmp")]
    [InlineData("kdialog", MediaKind.Video, "--title;Choose a video;--getopenfilename;*.mp4 *.m4v *.mov *.webm *.mkv *.avi|Videos")]
    public async Task The_desktop_dialog_returns_the_chosen_file(string dialogName, MediaKind kind, string expectedArguments)
    {
        // The space must survive reading the dialog's output, and the upper-case .JPG must match
        // although the filter lists *.jpg.
        var chosen = Media(kind == MediaKind.Picture ? "holiday photo.JPG" : "clip.mp4");
        var dialog = FakeProgram.Write(folder.Path, dialogName, $"echo '{chosen}'");

        var result = await Picker(dialog).PickAsync(kind, CancellationToken.None);

        Assert.Equal(FilePickStatus.Picked, result.Status);
        Assert.Equal(chosen, result.Path);
        var arguments = FakeProgram.Arguments(dialog);
        // The rows are split at semicolons because the filters themselves contain spaces and bars.
        // Only presence is checked, not order.
        foreach (var expected in expectedArguments.Split(';'))
        {
            Assert.Contains(expected, arguments);
        }
    }

    /// <summary>
    /// Exit code 1 means the user cancelled, while 5 is a failure. A missing file or one of the
    /// wrong kind fails even though the dialog itself exits with 0.
    /// </summary>
    [Theory]
    [InlineData("exit 1", FilePickStatus.Cancelled)]
    [InlineData("echo /no/such/file.png", FilePickStatus.Failed)]
    [InlineData("echo WRONG_KIND", FilePickStatus.Failed)]
    [InlineData("exit 5", FilePickStatus.Failed)]
    public async Task Cancelling_or_a_wrong_choice_is_reported(string body, FilePickStatus expected)
    {
        var notAPicture = Media("notes.txt");
        var dialog = FakeProgram.Write(folder.Path, "zenity", body.Replace("WRONG_KIND", notAPicture));

        var result = await Picker(dialog).PickAsync(MediaKind.Picture, CancellationToken.None);

        Assert.Equal(expected, result.Status);
        Assert.Null(result.Path);
    }

    [Fact]
    public async Task Without_a_display_or_a_dialog_program_the_app_browses_itself()
    {
        // This script would answer if it were started, so its empty argument log below proves that
        // the missing display was noticed first.
        var dialog = FakeProgram.Write(folder.Path, "zenity", "echo /etc/hostname");

        var headless = await Picker(dialog, new Dictionary<string, string?>()).PickAsync(MediaKind.Picture, CancellationToken.None);
        // Nothing creates "no-dialog", so here the display is present and only the program is
        // missing.
        var noProgram = await Picker(folder.File("no-dialog")).PickAsync(MediaKind.Picture, CancellationToken.None);

        Assert.Equal(FilePickStatus.UseInAppBrowser, headless.Status);
        Assert.Empty(FakeProgram.Arguments(dialog));
        Assert.Equal(FilePickStatus.UseInAppBrowser, noProgram.Status);
        Assert.Equal(FilePickStatus.UseInAppBrowser, (await new InAppFilePicker().PickAsync(MediaKind.Video, CancellationToken.None)).Status);
    }

    [Fact]
    public void The_folder_listing_shows_visible_subfolders_and_files_of_the_kind()
    {
        Directory.CreateDirectory(folder.File("Trips"));
        Directory.CreateDirectory(folder.File("albums"));
        Directory.CreateDirectory(folder.File(".thumbnails"));
        foreach (var name in new[] { "b.png", "A.jpeg", "c.MP4", ".hidden.png", "notes.txt", "d.webp" })
        {
            Media(name);
        }

        var pictures = MediaFolderBrowser.List(folder.Path, MediaKind.Picture);
        var videos = MediaFolderBrowser.List(folder.Path, MediaKind.Video);

        Assert.NotNull(pictures);
        Assert.Equal(folder.Path, pictures.Folder);
        Assert.Equal(Path.GetDirectoryName(folder.Path), pictures.Parent);
        // The order ignores case: an ordinal sort would put "Trips" before "albums", because
        // capitals come first.
        Assert.Equal([folder.File("albums"), folder.File("Trips")], pictures.Subfolders);
        Assert.Equal([folder.File("A.jpeg"), folder.File("b.png"), folder.File("d.webp")], pictures.Files);
        Assert.Equal([folder.File("c.MP4")], videos!.Files);
        Assert.Null(MediaFolderBrowser.List(folder.File("missing"), MediaKind.Picture));
    }
}
