/*
 * Uploads a picked video under a typed name, and downloads a stored one into the data folder to
 * play it. Download reads the stored size and checksum first and skips the transfer when the local
 * copy matches, so both routes end in Play. The component owns one VideoPlayer at a time: Play
 * replaces it, Update advances it and copies its frame to the screen image, and OnDestroy disposes
 * it. Messages go to one text line, except that an oversized upload opens the error panel.
 */
using System.Security.Cryptography;
using Zanfaro.Cloud.Storage;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media.Video;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Dialogs;
using Zanfaro.Game.Common;
using Zanfaro.Game.Demos.Auth;

namespace Zanfaro.Game.Demos.Data;

/// <summary>
/// A video of at most 20 MiB stored as "videos/&lt;name&gt;.mp4" with its metadata sent along with the bytes; downloaded
/// into the app's data folder (reused when its checksum matches the stored one) and played.
/// </summary>
public sealed class FirebaseStorageVideo : Component
{
    /// <summary>
    /// Equals 20 * 1024 * 1024. Upload refuses only larger files, so one of exactly this size still
    /// passes.
    /// </summary>
    public const long MaxBytes = 20_971_520;
    public const string Owner = "Brisnel";

    public InputField? uploadName;
    public InputField? downloadName;
    public Button? pickButton;
    public Button? downloadButton;
    public Slider? progressBar;
    public Text? progressText;
    public Text? message;
    public Image? screen;
    public SceneObject? errorPanel;

    /// <summary>
    /// Null until the first Play; Update has nothing to do before that.
    /// </summary>
    private VideoPlayer? player;

    /// <summary>
    /// One shared instance sent with every upload from this class, so changing it would affect
    /// later uploads too.
    /// </summary>
    public static StorageMetadataChange Metadata { get; } = new()
    {
        ContentType = "video/mp4",
        CacheControl = "public,max-age=300",
        CustomMetadata = new Dictionary<string, string?> { ["Owner"] = Owner, ["UserName"] = Owner },
    };

    protected override void Start()
    {
        uploadName?.ValueChanged.AddListener(_ => Refresh());
        downloadName?.ValueChanged.AddListener(_ => Refresh());
        errorPanel?.SetActive(false);
        Refresh();
    }

    protected override void Update()
    {
        if (player is null)
        {
            return;
        }
        // Unscaled time keeps the video at its own speed when the game's time is slowed or paused.
        player.Update(World.Time.UnscaledDeltaTime);
        // There may be no frame yet while the video is being prepared; the image then keeps what
        // it showed.
        if (player.CurrentFrame is { } frame && screen is not null)
        {
            screen.Picture = frame;
            screen.Color = SkiaSharp.SKColors.White;
        }
    }

    protected override void OnDestroy() => player?.Dispose();

    public void PickAndUpload()
    {
        // Read once before the picker opens, so later typing does not change the name the video is
        // stored under.
        var name = uploadName?.Text.Trim() ?? "";
        if (!StorageNames.IsUsable(name))
        {
            Say(StorageNames.Rule);
            return;
        }
        MediaPicker.For(World).PickAsync(MediaKind.Video).Then(result =>
        {
            NLog.Log("Select a video: " + result.Status);
            if (result.Status != FilePickStatus.Picked || result.Path is not { } path)
            {
                Say(result.Error.Length > 0 ? result.Error : "No video was picked.");
                return;
            }
            Upload(name, path);
        }, error => Say("The picker failed: " + error.Message));
    }

    public void HideError() => errorPanel?.SetActive(false);

    public void Download()
    {
        var name = downloadName?.Text.Trim() ?? "";
        if (!StorageNames.IsUsable(name) || Storage is not { } storage || World.GetService<IAppFolders>() is not { } folders)
        {
            Say(StorageNames.Rule);
            return;
        }
        // The file is named after the stored video, which is how a later download finds the
        // earlier copy.
        var local = Path.Combine(folders.DataFolder, name + ".mp4");
        var reference = storage.GetReference("videos/" + name + ".mp4");
        // Metadata comes first because both the reuse test and the progress total need the stored
        // size.
        reference.GetMetadataAsync().Then(stored =>
        {
            // A missing file counts as -1, which no stored size equals, so it is always
            // downloaded. With equal sizes the checksums decide; the file is hashed only then, as
            // that means reading all of it. If either checksum is unavailable, the video is
            // downloaded again.
            var localSize = File.Exists(local) ? new FileInfo(local).Length : -1;
            NLog.Log("File Size: " + stored.Size + " / " + localSize);
            // the same size is not the same file: a replacement of equal length would play stale
            if (localSize == stored.Size && stored.Md5Hash is { } md5 && md5 == LocalMd5(local))
            {
                Play(local);
                return;
            }
            var queue = World.MainThread;
            // Reports can come from another thread, so they are posted to the main thread's queue
            // before touching the interface.
            var progress = new Progress<long>(got => queue.Post(() => ShowProgress(got, stored.Size)));
            reference.GetFileAsync(local, progress).Then(_ =>
            {
                ShowProgress(stored.Size, stored.Size);
                Say("Download finished.");
                // Played only after the transfer has completed, from the same path the reuse test
                // looks at.
                Play(local);
            }, Failed);
        }, Failed);
    }

    private CloudStorage? Storage => DemoSession.For(World)?.Cloud.Storage;

    private void Upload(string name, string path)
    {
        long size;
        try
        {
            // Asking for the length of a file that has vanished throws an IOException, which ends
            // the upload with its message.
            size = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(e.Message);
            return;
        }
        // Checked before any request is made, so an oversized file costs no transfer.
        if (size > MaxBytes)
        {
            errorPanel?.SetActive(true);
            return;
        }
        if (Storage is not { } storage)
        {
            Say("The backend is not running.");
            return;
        }
        var queue = World.MainThread;
        var progress = new Progress<long>(sent => queue.Post(() => ShowProgress(sent, size)));
        ShowProgress(0, size);
        // the metadata travels with the upload, so it is set once, on an object that exists
        storage.GetReference("videos/" + name + ".mp4").PutFileAsync(path, Metadata, progress).Then(_ =>
        {
            ShowProgress(size, size);
            Say("Video Uploaded, Go Back and Download Video");
        }, Failed);
    }

    /// <summary>
    /// Replaces the current player with one for the given file and starts it once preparation
    /// succeeds.
    /// </summary>
    private void Play(string local)
    {
        // The old player is released first, since the field is the only reference to it and
        // OnDestroy disposes just the current one.
        player?.Dispose();
        player = new VideoPlayer(local, World.Log, World.GetService<Engine.Media.Audio.IAudioOutput>());
        // Preparation ends later, and by then another Play may have replaced the field. The local
        // copy lets the callback compare the two, so a player that was replaced and disposed is
        // not started.
        var created = player;
        created.Prepare().Then(ready =>
        {
            if (ready && ReferenceEquals(player, created))
            {
                created.Play();
            }
            else if (!ready)
            {
                Say("The video could not be played: " + created.Error);
            }
        }, error => Say("The video could not be played: " + error.Message));
    }

    /// <summary>The local file's MD5 in the storage metadata's form (Base64), or null when there is none.</summary>
    private static string? LocalMd5(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            // The file is hashed as a stream and not loaded whole. The 16 hash bytes become 24
            // Base64 characters, compared as text with the stored value.
            return Convert.ToBase64String(MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file has no checksum, so Download fetches it anew instead of failing.
            return null;
        }
    }

    private void ShowProgress(long done, long total)
    {
        if (progressText is not null)
        {
            progressText.TextValue = done + " / " + total;
        }
        if (progressBar is not null)
        {
            // A total of zero or less leaves the bar empty; otherwise the cast keeps the fraction,
            // so 5 of 20 gives 0.25.
            progressBar.Value = total <= 0 ? 0 : (float)done / total;
        }
    }

    private void Failed(Exception error) => Say(error is CloudStorageException storage ? storage.Message : AuthTexts.Describe(error));

    /// <summary>
    /// Tests only the trimmed length; the full naming rule is applied when a button is pressed.
    /// </summary>
    private void Refresh()
    {
        if (pickButton is not null)
        {
            pickButton.Interactable = (uploadName?.Text.Trim().Length ?? 0) >= StorageNames.MinLength;
        }
        if (downloadButton is not null)
        {
            downloadButton.Interactable = (downloadName?.Text.Trim().Length ?? 0) >= StorageNames.MinLength;
        }
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.TextValue = text;
        }
    }
}
