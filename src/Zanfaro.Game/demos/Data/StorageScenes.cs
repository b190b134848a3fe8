/*
 * Builds two pages with the same layout, one for pictures and one for videos. Each builder creates
 * its controller, then calls UploadSide, DownloadSide, Screen and Message, which place widgets on
 * the card and return them. The builder stores these in the controller and hooks up the buttons.
 * The helpers know nothing of the controllers, which is what lets both pages share them; a change
 * to a helper moves widgets on both.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Demos.Data;

/// <summary>Builds the picture and video storage scenes: upload with progress on one side, download and show on the other.</summary>
public static class StorageScenes
{
    public static void BuildImage()
    {
        var page = DemoKit.Page("Picture storage", "A picture from the gallery, at most 1080 pixels large, stored as PNG with a progress bar, then downloaded through its address and shown.");
        var controller = page.Canvas.AddComponent(new FirebaseStorageImage());
        var card = page.Card;
        var (name, pick, bar, progress) = UploadSide(card, "Picture name", "Pick and upload a picture", "my_picture");
        controller.uploadName = name;
        controller.pickButton = pick;
        controller.progressBar = bar;
        controller.progressText = progress;
        pick.OnClick.AddListener(controller.PickAndUpload);
        var (downloadName, download) = DownloadSide(card, "Download picture", "my_picture");
        controller.downloadName = downloadName;
        controller.downloadButton = download;
        download.OnClick.AddListener(controller.Download);
        controller.shown = Screen(card);
        // Screen must run first: it creates the "Screen" frame that Find looks up here, and the
        // "!" relies on it. Hanging the overlay on the frame covers just the picture area, so the
        // rest of the card stays usable during a download.
        controller.waiting = DemoKit.Loading(card.Find("Screen")!, "Downloading…");
        controller.message = Message(card);
    }

    public static void BuildVideo()
    {
        var page = DemoKit.Page("Video storage", "A video of at most 20 MiB, stored with its type, cache rule and owner sent along in one upload; downloaded into the app's folder (kept while its checksum matches) and played.");
        var controller = page.Canvas.AddComponent(new FirebaseStorageVideo());
        var card = page.Card;
        var (name, pick, bar, progress) = UploadSide(card, "Video name", "Pick and upload a video", "my_video");
        controller.uploadName = name;
        controller.pickButton = pick;
        controller.progressBar = bar;
        controller.progressText = progress;
        pick.OnClick.AddListener(controller.PickAndUpload);
        var (downloadName, download) = DownloadSide(card, "Download and play", "my_video");
        controller.downloadName = downloadName;
        controller.downloadButton = download;
        download.OnClick.AddListener(controller.Download);
        controller.screen = Screen(card);
        controller.message = Message(card);

        // This popup sits on the canvas, so it covers the whole page and not just the card. Its
        // text repeats the 20 MiB limit also named in the page's description, so both change
        // together.
        var error = Ui.Fill("ErrorPanel", page.Canvas);
        var errorCard = Panels.Modal(error, new Vector2(600, 400));
        Ui.Label(Ui.TopCentered("Title", errorCard, 30, 540, 60), "Too large", 34, Theme.Ink, bold: true);
        var text = Ui.Label(Ui.TopCentered("Text", errorCard, 100, 540, 150), "Videos of up to 20 MiB are stored here; pick a shorter one.", Theme.BodySize, Theme.MutedInk);
        text.Wrap = true;
        DemoKit.Action(errorCard, "Ok", 280, "OK", ButtonStyle.Violet, 300).OnClick.AddListener(controller.HideError);
        controller.errorPanel = error;
    }

    /// <summary>
    /// Places the upper part of the card from top to bottom: field at 20, button from 140 to 220,
    /// bar from 236 to 262, progress text from 266 to 298 and the note from 306 to 354.
    /// DownloadSide starts at 370, so anything taller here would run into it.
    /// </summary>
    private static (InputField Name, Button Pick, Slider Bar, Text Progress) UploadSide(SceneObject card, string caption, string pickLabel, string hint)
    {
        var name = DemoKit.Field(card, "UploadName", 20, caption + " (for the upload)", hint);
        var pick = DemoKit.Action(card, "Pick", 140, pickLabel, ButtonStyle.Pink, DemoKit.FieldWidth, 0, 80);
        var barObject = Ui.TopCentered("Progress", card, 236, DemoKit.FieldWidth, 26);
        var bar = ProgressBar.Create(barObject, Theme.Pink, Theme.Gold, 0);
        var progress = Ui.Label(Ui.TopCentered("ProgressText", card, 266, DemoKit.FieldWidth, 32), "0 / 0", Theme.SmallSize, Theme.MutedInk, bold: true);
        // The rule's wording comes from StorageNames, where it stands beside the pattern it
        // describes, so the two can be kept in step.
        DemoKit.Note(card, "NameRule", 306, 48, StorageNames.Rule);
        return (name, pick, bar, progress);
    }

    private static (InputField Name, Button Download) DownloadSide(SceneObject card, string label, string hint)
    {
        var name = DemoKit.Field(card, "DownloadName", 370, "Name to download", hint, width: 360);
        // Field sets y to 370 + 38 = 408, the same as the button's, and just x moves. The 360 wide
        // field centred on -110 spans -290 to 70, and the 200 wide button centred on 190 spans 90
        // to 290, which leaves a gap of 20.
        name.Transform.AnchoredPosition = new Vector2(-110, 408);
        var download = DemoKit.Action(card, "Download", 408, label, ButtonStyle.Teal, 200, 190, 76);
        return (name, download);
    }

    /// <summary>
    /// Returns the inner image, not the dark frame around it; code that needs the frame finds it by
    /// the name "Screen".
    /// </summary>
    private static Image Screen(SceneObject card)
    {
        var frame = Ui.TopCentered("Screen", card, 500, DemoKit.FieldWidth, 380);
        Ui.Paint(frame, new SKColor(0x1E, 0x0B, 0x40), 20).RaycastTarget = false;
        // The image starts transparent, so the dark frame shows while there is nothing to display.
        // Its colour has to be made visible along with the picture, as DemoKit.ShowPhoto does for
        // avatars.
        var picture = Ui.Fill("Picture", frame, 10, 10, 10, 10).AddComponent(new Image { PreserveAspect = true, Color = SKColors.Transparent });
        picture.RaycastTarget = false;
        return picture;
    }

    private static Text Message(SceneObject card)
    {
        // Starts 20 below the frame, which ends at 500 + 380 = 880, and ends at 980, inside the
        // card's default height of 1000.
        var message = DemoKit.Message(card, "Message", 900, 80);
        message.Color = Theme.Violet;
        return message;
    }
}
