/*
 * Checks copying and pasting through command line programs and sharing into a folder, with a
 * RecordingRunner that notes the calls instead of starting anything. A test sets which programs
 * are available and what they answer, then compares the calls, the clipboard text and the files
 * written. The files are real but stay in a temporary folder.
 */
using System.Text;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Platform;

public sealed class ClipboardAndShareTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Wayland wins when both displays are set, and xclip is preferred to xsel. In row four xclip
    /// is installed but there is no X display for it, so no program is chosen.
    /// </summary>
    [Theory]
    [InlineData("wayland-0", ":0", "wl-copy,xclip", "wl-copy", "")]
    [InlineData(null, ":0", "wl-copy,xclip,xsel", "xclip", "-selection clipboard -in")]
    [InlineData(null, ":0", "xsel", "xsel", "--clipboard --input")]
    [InlineData("wayland-0", null, "xclip", null, null)]
    [InlineData(null, null, "wl-copy,xclip,xsel", null, null)]
    public void The_clipboard_program_matches_the_session(string? wayland, string? display, string installed, string? expectedTool, string? expectedArguments)
    {
        var runner = new RecordingRunner();
        runner.Available.UnionWith(installed.Split(','));
        var environment = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = wayland, ["DISPLAY"] = display };
        var clipboard = new CommandLineClipboard(runner, log, name => environment.GetValueOrDefault(name));

        clipboard.SetText("Room 4821 ü");

        Assert.Equal(expectedTool, clipboard.Tool);
        // Without a program nothing is started, yet the text can still be pasted because the
        // clipboard keeps its own copy.
        if (expectedTool is null)
        {
            Assert.Empty(runner.Calls);
            Assert.Equal("Room 4821 ü", clipboard.GetText());
            return;
        }
        var call = Assert.Single(runner.Calls);
        Assert.Equal(expectedTool, call.Program);
        Assert.Equal(expectedArguments, string.Join(' ', call.Arguments));
        // The text travels through standard input as UTF-8, not as an argument; the "ü" would
        // reveal another encoding.
        Assert.Equal("Room 4821 ü", Encoding.UTF8.GetString(call.Input!));
    }

    [Fact]
    public void Pasting_reads_the_program_output_and_falls_back_to_the_last_copy()
    {
        var runner = new RecordingRunner();
        runner.Available.Add("xclip");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = ":0" };
        var clipboard = new CommandLineClipboard(runner, log, name => environment.GetValueOrDefault(name));
        clipboard.SetText("copied here");

        // Exit code 0 means the output is what another program copied, and it wins over the text
        // set here. A non-zero code makes GetText return the last text it was given.
        runner.Results["xclip"] = new ProcessResult(0, "from another app"u8.ToArray(), "", ProcessOutcome.Exited);
        Assert.Equal("from another app", clipboard.GetText());
        runner.Results["xclip"] = new ProcessResult(1, [], "Error: target STRING not available", ProcessOutcome.Exited);
        Assert.Equal("copied here", clipboard.GetText());
    }

    /// <summary>
    /// The "shared" folder is not created here, so a test can tell whether the service made it.
    /// </summary>
    private FolderShareService ShareService(RecordingRunner runner, IClipboard clipboard, TimeProvider? clock = null) =>
        new(folder.File("shared"), clipboard, runner, log, clock);

    [Fact]
    public void Sharing_saves_the_file_and_message_copies_the_text_and_opens_the_folder()
    {
        var screenshot = folder.File("shared-img.png");
        File.WriteAllBytes(screenshot, [0x89, 0x50, 0x4E, 0x47]);
        var runner = new RecordingRunner();
        var clipboard = new MemoryClipboard();

        var result = ShareService(runner, clipboard).Share(new ShareRequest("Zanfaro", "Play with me!", "https://zanfaro.example/app", screenshot));

        Assert.Equal(ShareStatus.Shared, result.Status);
        Assert.Equal("file manager", result.ChosenApp);
        // The slash shows that a share gets a folder of its own below the shared one.
        Assert.StartsWith(folder.File("shared") + "/", result.Folder);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], File.ReadAllBytes(Path.Combine(result.Folder!, "shared-img.png")));
        // The message file holds the title, a blank line, the text and the link on lines of their
        // own. The clipboard gets only text and link, joined by a space, ready to paste into a
        // chat.
        Assert.Equal("Zanfaro\n\nPlay with me!\nhttps://zanfaro.example/app\n", File.ReadAllText(Path.Combine(result.Folder!, FolderShareService.MessageFileName)));
        Assert.Equal("Play with me! https://zanfaro.example/app", clipboard.GetText());
        var call = Assert.Single(runner.Calls);
        Assert.Equal("xdg-open", call.Program);
        Assert.Equal([result.Folder!], call.Arguments);
    }

    [Fact]
    public void Shares_in_the_same_second_get_their_own_folders_and_work_without_a_file_manager()
    {
        // A clock that stands still gives both shares the same time, so a folder name made from
        // the time alone would clash.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var runner = new RecordingRunner { LaunchSucceeds = false };
        var service = ShareService(runner, new MemoryClipboard(), clock);

        var first = service.Share(new ShareRequest("s", "one"));
        var second = service.Share(new ShareRequest("s", "two"));

        // When the file manager cannot be started the share still succeeds in saving and copying,
        // and names the clipboard as the way it went.
        Assert.Equal("clipboard", first.ChosenApp);
        Assert.NotEqual(first.Folder, second.Folder);
        Assert.Contains("two", File.ReadAllText(Path.Combine(second.Folder!, FolderShareService.MessageFileName)));
    }

    [Fact]
    public void Sharing_a_missing_file_fails_without_side_effects()
    {
        var runner = new RecordingRunner();
        var clipboard = new MemoryClipboard();

        var result = ShareService(runner, clipboard).Share(new ShareRequest("s", "t", FilePath: folder.File("gone.png")));

        Assert.Equal(ShareStatus.Failed, result.Status);
        // The file has to be checked before anything else is done: no program started, the
        // clipboard untouched and not even the shared folder created.
        Assert.Empty(runner.Calls);
        Assert.Equal("", clipboard.GetText());
        Assert.False(Directory.Exists(folder.File("shared")));
    }

    /// <summary>
    /// Fixes the time zone as well, so that local times do not depend on the machine running the
    /// tests.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
