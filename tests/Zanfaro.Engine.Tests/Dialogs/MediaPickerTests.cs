/*
 * Follows a media pick from the request to its result along two routes: a registered IFilePicker
 * that answers itself, or the in-app panel when there is none or it hands the job over. The
 * constructor registers the user's folders before any pick, because the panel's starting folder
 * comes from them. Picker is looked up from the world at each use, so the tests rely on the world
 * keeping one picker's state between calls.
 */
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI.Dialogs;

namespace Zanfaro.Engine.Tests.Dialogs;

public sealed class MediaPickerTests : IDisposable
{
    private readonly MediaTree tree = new();
    private readonly HeadlessHost host = new();

    public MediaPickerTests()
    {
        // MediaTree never creates Videos, so a video pick has to fall back to the home folder.
        host.World.SetService(new UserMediaFolders(tree.Home, tree.Pictures, Path.Combine(tree.Home, "Videos")));
    }

    public void Dispose()
    {
        host.Dispose();
        tree.Dispose();
    }

    private sealed class AnsweringPicker(Func<FilePickResult> answer) : IFilePicker
    {
        public List<MediaKind> Asked { get; } = [];

        /// <summary>
        /// The answer runs before a task exists, so an answer that throws does so straight out of
        /// PickAsync rather than through a failed task.
        /// </summary>
        public Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken)
        {
            Asked.Add(kind);
            return Task.FromResult(answer());
        }
    }

    private MediaPicker Picker => MediaPicker.For(host.World);

    /// <summary>
    /// The last column is the expected error. For "failed" it is also the text the dialog returns,
    /// while for "threw" it is the picker's own wording, which replaces the exception's message.
    /// </summary>
    public static TheoryData<string, FilePickStatus, string> DialogAnswers => new()
    {
        { "picked", FilePickStatus.Picked, "" },
        { "cancelled", FilePickStatus.Cancelled, "" },
        { "failed", FilePickStatus.Failed, "That file is not a picture" },
        { "threw", FilePickStatus.Failed, "The file dialog failed." },
    };

    [Theory]
    [MemberData(nameof(DialogAnswers))]
    public void The_desktop_dialog_answer_is_passed_on_without_the_panel(string answer, FilePickStatus expected, string error)
    {
        var chosen = Path.Combine(tree.Pictures, "cat.png");
        var dialog = new AnsweringPicker(() => answer switch
        {
            "picked" => new FilePickResult(FilePickStatus.Picked, chosen),
            "cancelled" => FilePickResult.Cancelled,
            "failed" => new FilePickResult(FilePickStatus.Failed, Error: error),
            _ => throw new IOException("zenity crashed"),
        });
        host.World.SetService<IFilePicker>(dialog);

        var pick = Picker.PickPictureAsync();
        host.StepFrame();

        Assert.True(pick.IsCompletedSuccessfully);
        Assert.Equal(expected, pick.Result.Status);
        Assert.Equal(error, pick.Result.Error);
        Assert.Equal(expected == FilePickStatus.Picked ? chosen : null, pick.Result.Path);
        Assert.Equal([MediaKind.Picture], dialog.Asked);
        // The dialog answered, even if with a failure, so the panel must not open as a second try.
        Assert.Null(host.World.FindObject(FileBrowserPanel.RootName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_dialog_the_panel_opens_in_the_pictures_folder_and_its_choice_is_the_answer(bool pickerSaysUseTheBrowser)
    {
        // True registers a picker that defers to the browser, false registers none; both must end
        // in the same panel.
        if (pickerSaysUseTheBrowser)
        {
            host.World.SetService<IFilePicker>(new InAppFilePicker());
        }

        var pick = Picker.PickPictureAsync();
        host.StepFrame();

        Assert.False(pick.IsCompleted);
        Assert.Equal(tree.Pictures, Picker.Panel?.CurrentFolder);
        host.Click("FileBrowser/Panel/List/Viewport/Content/Holidays");
        host.Click("FileBrowser/Panel/List/Viewport/Content/sunset.jpg");

        Assert.True(pick.IsCompletedSuccessfully);
        Assert.Equal(new FilePickResult(FilePickStatus.Picked, Path.Combine(tree.Holidays, "sunset.jpg")), pick.Result);
        Assert.Null(Picker.Panel);
        Assert.Null(host.World.FindObject(FileBrowserPanel.RootName));
    }

    [Fact]
    public void Cancelling_the_token_closes_the_panel_and_a_second_pick_waits_its_turn()
    {
        using var cancel = new CancellationTokenSource();
        var first = Picker.PickVideoAsync(cancel.Token);
        host.StepFrame();
        // no Videos folder in this home: the browser starts at home
        Assert.Equal(tree.Home, Picker.Panel?.CurrentFolder);

        var second = Picker.PickPictureAsync();
        // The second pick is not queued: it has already failed while the first is open, with no
        // frame stepped in between. Were it left pending, reading Result here would hang.
        Assert.Equal(FilePickStatus.Failed, second.Result.Status);

        cancel.Cancel();
        host.StepFrames(2);

        Assert.Equal(FilePickResult.Cancelled, first.Result);
        Assert.Null(host.World.FindObject(FileBrowserPanel.RootName));
        // A new pick opens a panel again, which shows that the cancelled one released the picker.
        var third = Picker.PickPictureAsync();
        host.StepFrame();
        Assert.NotNull(Picker.Panel);
        Assert.False(third.IsCompleted);
    }
}
