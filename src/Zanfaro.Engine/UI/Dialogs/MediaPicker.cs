using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.UI.Dialogs;

/// <summary>
/// How the app asks the player for one picture or video: the device's <see cref="IFilePicker"/> first, and the
/// app's own <see cref="FileBrowserPanel"/> when that answers "use the in-app browser" (or there is none). The
/// panel starts in the player's Pictures or Videos folder (<see cref="UserMediaFolders"/> registered with the
/// world, else those of the environment). Results arrive on the main thread.
/// </summary>
public sealed class MediaPicker
{
    private readonly World world;
    private bool busy;

    public MediaPicker(World world)
    {
        this.world = world;
    }

    /// <summary>The panel while the in-app browser is shown, else null.</summary>
    public FileBrowserPanel? Panel { get; private set; }

    /// <summary>The picker kept with the world (made on first use).</summary>
    public static MediaPicker For(World world)
    {
        var picker = world.GetService<MediaPicker>();
        if (picker is null)
        {
            picker = new MediaPicker(world);
            world.SetService(picker);
        }
        return picker;
    }

    public Task<FilePickResult> PickPictureAsync(CancellationToken cancellationToken = default) =>
        PickAsync(MediaKind.Picture, cancellationToken);

    public Task<FilePickResult> PickVideoAsync(CancellationToken cancellationToken = default) =>
        PickAsync(MediaKind.Video, cancellationToken);

    /// <summary>One choice at a time: while one is open a second call fails at once.</summary>
    public Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken = default)
    {
        if (busy)
        {
            return Task.FromResult(new FilePickResult(FilePickStatus.Failed, Error: "A file is being chosen already."));
        }
        busy = true;
        var done = new TaskCompletionSource<FilePickResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<FilePickResult> asked;
        try
        {
            asked = (world.GetService<IFilePicker>() ?? new InAppFilePicker()).PickAsync(kind, cancellationToken);
        }
        catch (Exception e)
        {
            asked = Task.FromException<FilePickResult>(e);
        }
        if (asked.IsCompleted)
        {
            world.MainThread.Post(() => Answered(kind, asked, done, cancellationToken));
        }
        else
        {
            asked.ContinueWith(t => world.MainThread.Post(() => Answered(kind, t, done, cancellationToken)), TaskScheduler.Default);
        }
        return done.Task;
    }

    private void Answered(MediaKind kind, Task<FilePickResult> asked, TaskCompletionSource<FilePickResult> done, CancellationToken cancellationToken)
    {
        if (!asked.IsCompletedSuccessfully)
        {
            if (asked.Exception?.GetBaseException() is { } failure)
            {
                world.Log.Warning($"The file picker failed: {failure.Message}");
            }
            Finish(done, asked.IsCanceled ? FilePickResult.Cancelled : new FilePickResult(FilePickStatus.Failed, Error: "The file dialog failed."));
            return;
        }
        if (asked.Result.Status != FilePickStatus.UseInAppBrowser)
        {
            Finish(done, asked.Result);
            return;
        }
        if (cancellationToken.IsCancellationRequested)
        {
            Finish(done, FilePickResult.Cancelled);
            return;
        }
        var folders = world.GetService<UserMediaFolders>() ?? UserMediaFolders.FromEnvironment();
        // queued work runs inside the world's frame, so the panel goes into its active scene
        var panel = FileBrowserPanel.Open(kind, folders.StartFolder(kind));
        Panel = panel;
        var registration = cancellationToken.Register(() => world.MainThread.Post(panel.Cancel));
        panel.Closed += result =>
        {
            registration.Dispose();
            Panel = null;
            Finish(done, result);
        };
    }

    private void Finish(TaskCompletionSource<FilePickResult> done, FilePickResult result)
    {
        busy = false;
        done.TrySetResult(result);
    }
}
