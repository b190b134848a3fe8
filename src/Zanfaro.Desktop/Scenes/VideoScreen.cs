/*
 * Shows a looping video, or a picture picked in its place, on an Image with a status line. Start
 * opens the given source or begins making the test clip. Slow work runs in tasks that Update polls
 * each frame, so scene objects are touched only from the component's own methods and not from task
 * continuations. Once a picture is picked, Update stops advancing the video. OnDestroy releases
 * the player and the picture, both owned here.
 */
using System.Globalization;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Media.Audio;
using Zanfaro.Engine.Media.Video;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Dialogs;

namespace Zanfaro.Desktop.Scenes;

/// <summary>
/// Plays a clip through the engine's video player and shows its current frame; failures show as text and the
/// screen stays usable.
/// </summary>
public sealed class VideoScreen : Component
{
    /// <summary>
    /// Non-null only while a clip is being made or its result waits to be read by Update.
    /// </summary>
    private Task<TestClip.Outcome>? clipTask;
    private Task<FilePickResult>? pickTask;
    private Picture? pickedPicture;
    /// <summary>
    /// Set when an application pause stopped a playing video, so that only such a video is
    /// restarted on return.
    /// </summary>
    private bool pausedByApp;

    /// <summary>File or address to play; the generated test clip when null.</summary>
    public string? Source { get; set; }

    public Image? Screen { get; set; }

    public Text? Status { get; set; }

    /// <summary>
    /// Used both to make the test clip and by the video player.
    /// </summary>
    public IProcessRunner ProcessRunner { get; set; } = new SystemProcessRunner();

    public VideoPlayer? Player { get; private set; }

    /// <summary>The error shown, if any.</summary>
    public string? Error { get; private set; }

    public static readonly SKColor ErrorColor = new(0xFF, 0x6B, 0x6B);

    protected override void Start()
    {
        if (Source is not null)
        {
            Open(Source);
            return;
        }
        var folders = World.GetService<IAppFolders>();
        if (folders is null)
        {
            ShowError("No cache folder for the test clip.");
            return;
        }
        SetStatus("Making the test clip…", SKColors.White);
        clipTask = TestClip.EnsureAsync(folders.CacheFolder, ProcessRunner, CancellationToken.None);
    }

    /// <summary>
    /// Asks the player for a picture file (the desktop's dialog, else the in-app browser) and shows it in place of
    /// the video.
    /// </summary>
    public void PickPicture()
    {
        // A pick still in progress makes further presses do nothing; Update clears the task when
        // it completes.
        if (pickTask is null)
        {
            pickTask = MediaPicker.For(World).PickPictureAsync();
        }
    }

    protected override void Update()
    {
        if (pickTask is { IsCompleted: true } picked)
        {
            // Cleared before the result is handled, so each pick is handled once and a new one can
            // start.
            pickTask = null;
            ShowPicked(picked.IsCompletedSuccessfully ? picked.Result : new FilePickResult(FilePickStatus.Failed, Error: "The file dialog failed."));
        }
        // A picked picture holds the screen: going on would replace it with the player's current
        // frame.
        if (pickedPicture is not null)
        {
            return;
        }
        if (clipTask is { IsCompleted: true } done)
        {
            clipTask = null;
            // Result is read only on success because it would throw otherwise. A cancelled task
            // has no exception, which leaves the message null and brings up the general text
            // below.
            var outcome = done.IsCompletedSuccessfully ? done.Result : new TestClip.Outcome(null, done.Exception?.GetBaseException().Message);
            if (outcome.Path is { } path)
            {
                Open(path);
            }
            else
            {
                ShowError(outcome.Error ?? "The test clip could not be made.");
            }
        }
        if (Player is not { } player)
        {
            return;
        }
        player.Update(Time.DeltaTime);
        if (Screen is not null)
        {
            // an image without a picture is a solid fill: keep it clear until the first frame
            Screen.Picture = player.CurrentFrame;
            Screen.Color = player.CurrentFrame is null ? SKColors.Transparent : SKColors.White;
        }
        if (player.Error is { } failure)
        {
            // The failure persists from frame to frame, so it is reported only while no error is
            // recorded. The return below keeps the progress line from replacing it.
            if (Error is null)
            {
                ShowError(failure);
            }
            return;
        }
        if (player.IsPrepared)
        {
            // Reads like "test-clip-v1.mp4 · 640×360 · frame 45 · 1.5 / 6.0 s"; the invariant
            // culture keeps the decimal point whatever the system language.
            SetStatus(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(player.DisplayName)} · {player.Width}×{player.Height} · frame {player.CurrentFrameIndex} · {player.Time:F1} / {player.Duration.TotalSeconds:F1} s"),
                SKColors.White);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Player is not { } player)
        {
            return;
        }
        // A video that was already stopped, for example behind a picked picture, does not set the
        // flag and so stays stopped afterwards.
        if (paused && player.IsPlaying)
        {
            pausedByApp = true;
            player.Pause();
        }
        else if (!paused && pausedByApp)
        {
            pausedByApp = false;
            player.Play();
        }
    }

    protected override void OnDestroy()
    {
        if (Screen is not null)
        {
            // Detached first, so the image does not keep a frame or picture that is disposed just
            // below.
            Screen.Picture = null;
        }
        Player?.Dispose();
        Player = null;
        pickedPicture?.Dispose();
        pickedPicture = null;
    }

    private void ShowPicked(FilePickResult result)
    {
        switch (result.Status)
        {
            // Cancelling leaves the screen and status as they were.
            case FilePickStatus.Cancelled:
                return;
            case not FilePickStatus.Picked:
                ShowError(result.Error.Length > 0 ? result.Error : "The file could not be picked.");
                return;
        }
        var outcome = PictureFile.Load(result.Path!);
        if (outcome.Picture is null)
        {
            ShowError(outcome.Notice!);
            return;
        }
        // Reached only with a decoded picture, so a file that fails to load leaves the earlier
        // picture or video in place. The former picture is disposed here because this component
        // owns it.
        Player?.Pause();
        pickedPicture?.Dispose();
        pickedPicture = outcome.Picture;
        Error = null;
        if (Screen is not null)
        {
            Screen.Picture = pickedPicture;
            Screen.Color = SKColors.White;
        }
        SetStatus($"{Path.GetFileName(result.Path)} · {pickedPicture.Width}×{pickedPicture.Height}", SKColors.White);
    }

    private void Open(string source)
    {
        // Runs at most once per component, from Start for a given source or from Update for the
        // finished clip, so no earlier player needs disposing.
        var player = new VideoPlayer(source, World.Log, World.GetService<IAudioOutput>(), new VideoPlayerOptions { ProcessRunner = ProcessRunner })
        {
            IsLooping = true,
        };
        Player = player;
        SetStatus($"Opening {Path.GetFileName(player.DisplayName)}…", SKColors.White);
        player.Play();
    }

    private void ShowError(string message)
    {
        Error = message;
        SetStatus(message, ErrorColor);
    }

    private void SetStatus(string text, SKColor color)
    {
        if (Status is not null)
        {
            Status.TextValue = text;
            Status.Color = color;
        }
    }
}
