/*
 * Uploads a picked picture under a typed name and downloads a stored one for display. An upload
 * goes from the name check through the picker to Upload, which decodes, limits and re-encodes the
 * file as PNG before sending it. A download asks for the address, then fetches the bytes and
 * decodes them. Both report through the message line, and Failed is the common end of a refused
 * storage request.
 */
using Zanfaro.Cloud.Storage;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Dialogs;
using Zanfaro.Game.Common;
using Zanfaro.Game.Demos.Auth;

namespace Zanfaro.Game.Demos.Data;

/// <summary>A picture picked from the gallery, at most 1080 pixels large, stored as "images/&lt;name&gt;.png" with progress, and shown again from its download address.</summary>
public sealed class FirebaseStorageImage : Component
{
    public const int MaxSide = 1080;
    /// <summary>
    /// 10,485,760 bytes; passed along with the download request as its size limit.
    /// </summary>
    public const long MaxDownloadBytes = 10 * 1024 * 1024;

    public InputField? uploadName;
    public InputField? downloadName;
    public Button? pickButton;
    public Button? downloadButton;
    public Slider? progressBar;
    public Text? progressText;
    public Text? message;
    public Image? shown;
    public SceneObject? waiting;

    protected override void Start()
    {
        // Both fields lead to the same Refresh, which recomputes both buttons, so the changed text
        // itself is not needed.
        uploadName?.ValueChanged.AddListener(_ => Refresh());
        downloadName?.ValueChanged.AddListener(_ => Refresh());
        waiting?.SetActive(false);
        Refresh();
    }

    public void PickAndUpload()
    {
        // Taken before the picker opens: the picture is stored under the name that was checked,
        // whatever is typed meanwhile.
        var name = uploadName?.Text.Trim() ?? "";
        // The button is enabled by length alone, so the complete naming rule still has to be
        // tested here.
        if (!StorageNames.IsUsable(name))
        {
            Say(StorageNames.Rule);
            return;
        }
        MediaPicker.For(World).PickAsync(MediaKind.Picture).Then(result =>
        {
            NLog.Log("Select an image: " + result.Status);
            if (result.Status != FilePickStatus.Picked || result.Path is not { } path)
            {
                Say(result.Error.Length > 0 ? result.Error : "No picture was picked.");
                return;
            }
            Upload(name, path);
        }, error => Say("The picker failed: " + error.Message));
    }

    public void Download()
    {
        var name = downloadName?.Text.Trim() ?? "";
        if (!StorageNames.IsUsable(name) || Storage is not { } storage)
        {
            Say(StorageNames.Rule);
            return;
        }
        // Stays on across both requests. It is switched off when the bytes arrive or by Failed, so
        // a new exit from this chain must do the same.
        waiting?.SetActive(true);
        var reference = storage.GetReference("images/" + name + ".png");
        // The address is only logged; the picture itself is read through the reference. Still, the
        // bytes are requested only after this call succeeded.
        reference.GetDownloadUrlAsync().Then(url =>
        {
            // the address carries its access token: the log gets it without
            NLog.Log("Download URL: " + UrlPolicy.ForLog(url));
            reference.GetBytesAsync(MaxDownloadBytes).Then(bytes =>
            {
                waiting?.SetActive(false);
                // Stored bytes need not be an image: when decoding gives nothing, the former
                // picture stays and a message is shown.
                if (Picture.FromEncoded(bytes) is { } picture && shown is not null)
                {
                    shown.Picture = picture;
                    // The image's colour tints the picture, so white shows it unchanged.
                    shown.Color = SkiaSharp.SKColors.White;
                    Say("");
                }
                else
                {
                    Say("The stored file is not a picture.");
                }
            }, Failed);
        }, Failed);
    }

    private CloudStorage? Storage => DemoSession.For(World)?.Cloud.Storage;

    private void Upload(string name, string path)
    {
        byte[] png;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // A null result means the bytes could not be decoded; throwing here sends that case to
            // the same handler as an unreadable file.
            var picture = ImageCodec.DecodeThumbnail(bytes, MaxSide, MaxSide) ?? throw new InvalidDataException("The file is not a picture.");
            // Encoding anew makes the content match the ".png" name and the "image/png" type,
            // whatever format was picked.
            png = ImageCodec.EncodePng(picture);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Say(e.Message);
            return;
        }
        if (Storage is not { } storage)
        {
            Say("The backend is not running.");
            return;
        }
        var total = png.Length;
        // Progress reports may arrive on another thread. The queue is fetched here, and each
        // report is posted to it, because ShowProgress changes interface objects.
        var queue = World.MainThread;
        var progress = new Progress<long>(sent => queue.Post(() => ShowProgress(sent, total)));
        ShowProgress(0, total);
        storage.GetReference("images/" + name + ".png")
            .PutBytesAsync(png, new StorageMetadataChange { ContentType = "image/png" }, progress)
            .Then(_ =>
            {
                // Sets the bar to full on completion, without depending on a last progress report
                // of exactly the total.
                ShowProgress(total, total);
                Say("Upload finished. Go Back and Download Image.");
            }, Failed);
    }

    private void ShowProgress(long sent, long total)
    {
        NLog.Log(string.Format("Progress: {0} of {1} bytes transferred.", sent, total));
        if (progressText is not null)
        {
            progressText.TextValue = sent + " / " + total;
        }
        if (progressBar is not null)
        {
            // The cast comes before the division, as whole numbers would give 0 until the end: 512
            // of 1024 bytes gives 0.5. A total of zero gives 0 instead of dividing.
            progressBar.Value = total == 0 ? 0 : (float)sent / total;
        }
    }

    /// <summary>
    /// Also hides the waiting sign, which is harmless for an upload that never showed it. Storage
    /// errors carry their own text; others are worded by AuthTexts.
    /// </summary>
    private void Failed(Exception error)
    {
        waiting?.SetActive(false);
        Say(error is CloudStorageException storage ? storage.Message : AuthTexts.Describe(error));
    }

    /// <summary>
    /// An unassigned field counts as length 0, and surrounding spaces do not count towards the
    /// minimum.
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
