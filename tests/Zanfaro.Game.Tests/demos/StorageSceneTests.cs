/*
 * Runs the picture and video storage scenes from file choice to upload, download and display
 * against a test server. Each test writes its source file into a temporary folder and opens a
 * scene through Open, which replaces the file dialog with a picker that returns that file. Results
 * are read from the scene's texts and components, the storage metadata, the log and the downloaded
 * bytes. The replacement test also needs ffmpeg to make two real clips, which are then padded to
 * one length.
 */
using System.Diagnostics;
using SkiaSharp;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Demos.Data;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>The picture and video storage scenes against the real server with the shipped storage rules.</summary>
public sealed class StorageSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder and Dispose removes only that one.
    /// </summary>
    private readonly string files = Directory.CreateTempSubdirectory("zanfaro-demo-files-").FullName;

    public void Dispose() => Directory.Delete(files, recursive: true);

    /// <summary>
    /// The path comes from a function that is called at each pick, not once at construction. The
    /// replacement test relies on this: it changes its local variable between two uploads and the
    /// same picker then returns the second clip.
    /// </summary>
    private sealed class FixedPicker(Func<string> path) : IFilePicker
    {
        public Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken) =>
            Task.FromResult(new FilePickResult(FilePickStatus.Picked, path()));
    }

    private static DemoRun Open(SceneServer server, string scene, Func<string> picked)
    {
        var run = new DemoRun(server, DemoScenes.List);
        // The picker is registered before the storage scene is opened, so the scene never runs
        // with a different one.
        run.World.SetService<IFilePicker>(new FixedPicker(picked));
        run.SignInVerified();
        run.Click("Card/" + scene);
        // A matching scene name alone is not enough: the name field must also be active in the
        // hierarchy before a test can type into it.
        run.RunUntil(() => run.SceneName == scene && run.Find("Card/UploadName").ActiveInHierarchy, scene);
        run.Host.StepFrame();
        return run;
    }

    [Fact]
    public async Task A_picture_is_stored_at_most_1080_pixels_large_with_progress_and_shown_after_download()
    {
        var big = Path.Combine(files, "big.png");
        using (var bitmap = new SKBitmap(2400, 1200))
        {
            bitmap.Erase(new SKColor(0x30, 0x90, 0xE0));
            // The source is 2400 by 1200, larger than the limit on its long side and with a 2:1
            // shape, so both the scaling and the kept proportions can be checked.
            File.WriteAllBytes(big, bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        }
        await using var server = await SceneServer.StartAsync();
        using var run = Open(server, DemoScenes.StorageImage, () => big);
        var pick = run.Find("Card/Pick").GetComponent<Button>()!;
        run.Type("Card/UploadName", "ab");
        // Two characters leave the button disabled, while the nine of "holiday_1" enable it.
        Assert.False(pick.Interactable);
        run.Type("Card/UploadName", "holiday_1");
        Assert.True(pick.Interactable);
        run.Click("Card/Pick");
        run.WaitForText("Card/Message", "Upload finished. Go Back and Download Image.");
        var progress = run.TextOf("Card/ProgressText").Split(" / ");
        // The text has the form "a / b". Equal halves mean the last progress report reached the
        // total, whatever size the encoded picture has.
        Assert.Equal(progress[1], progress[0]);
        Assert.Equal(1f, run.Find("Card/Progress").GetComponent<Slider>()!.Value);

        run.Type("Card/DownloadName", "holiday_1");
        run.Click("Card/Download");
        var shown = run.Find("Card/Screen/Picture").GetComponent<Image>()!;
        run.RunUntil(() => shown.Picture is not null, "the downloaded picture");
        // The long side goes from 2400 to 1080, a factor of 0.45, and 1200 times 0.45 gives 540.
        Assert.Equal((1080, 540), (shown.Picture!.Width, shown.Picture.Height));
        // the download address carries its token; the log shows it without
        Assert.Contains(run.World.Log.Recent, e => e.Message.StartsWith("Download URL: ", StringComparison.Ordinal) && !e.Message.Contains("token="));
        run.Capture("demo-storage-image");
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("dot.name")]
    public async Task Names_that_could_leave_their_folder_are_refused(string name)
    {
        var clip = Path.Combine(files, "clip.mp4");
        // Three bytes are enough, because this test looks only at how the name is handled and
        // never plays the clip.
        File.WriteAllBytes(clip, [1, 2, 3]);
        await using var server = await SceneServer.StartAsync();
        using var run = Open(server, DemoScenes.StorageVideo, () => clip);
        run.Type("Card/DownloadName", name);
        run.Click("Card/Download");
        // The message is read straight after the click with no waiting, so the refusal has to be
        // made at once and not after an answer from the server.
        Assert.Equal(StorageNames.Rule, run.TextOf("Card/Message"));
        run.Type("Card/UploadName", name);
        run.Click("Card/Pick");
        Assert.Equal(StorageNames.Rule, run.TextOf("Card/Message"));
    }

    [Fact]
    public async Task A_video_over_20_MiB_is_not_sent()
    {
        var large = Path.Combine(files, "large.mp4");
        using (var file = File.Create(large))
        {
            // Setting the length gives a file exactly one byte over the limit without writing its
            // content, so the test covers the boundary itself.
            file.SetLength(FirebaseStorageVideo.MaxBytes + 1);
        }
        await using var server = await SceneServer.StartAsync();
        using var run = Open(server, DemoScenes.StorageVideo, () => large);
        run.Type("Card/UploadName", "too_long");
        run.Click("Card/Pick");
        run.RunUntil(() => run.Find("ErrorPanel").ActiveSelf, "the error panel");
        // The progress text still reads zero of zero after the error panel opens, which shows that
        // no part of the file was reported as sent.
        Assert.Equal("0 / 0", run.TextOf("Card/ProgressText"));
    }

    [Fact]
    public async Task A_video_is_stored_with_its_metadata_played_after_download_and_a_same_size_replacement_is_downloaded_again()
    {
        var first = Path.Combine(files, "first.mp4");
        var second = Path.Combine(files, "second.mp4");
        // A missing or failing ffmpeg gives false here, so the test fails with this message and
        // not later with a confusing playback error.
        Assert.True(MakeClip(first, "red") && MakeClip(second, "blue"), "ffmpeg (a system package of the project) made no clip");
        // equal sizes are what this test is about
        PadToSameSize(first, second);
        // Guards the test itself: if both clips held the same bytes, the later wait for the
        // replacement would be met by the old file.
        Assert.False(File.ReadAllBytes(first).SequenceEqual(File.ReadAllBytes(second)));
        // The picker's lambda captures this variable, so assigning it later changes what the next
        // pick returns.
        var picked = first;
        await using var server = await SceneServer.StartAsync();
        using var run = Open(server, DemoScenes.StorageVideo, () => picked);
        run.Type("Card/UploadName", "clip_1");
        run.Click("Card/Pick");
        run.WaitForText("Card/Message", "Video Uploaded, Go Back and Download Video");
        var stored = run.Wait(() => run.World.GetService<DemoSession>()!.Cloud.Storage.GetReference("videos/clip_1.mp4").GetMetadataAsync());
        Assert.Equal(("video/mp4", "public,max-age=300"), (stored.ContentType, stored.CacheControl));
        Assert.Equal("Brisnel", stored.CustomMetadata["Owner"]);
        Assert.Equal("Brisnel", stored.CustomMetadata["UserName"]);

        run.Type("Card/DownloadName", "clip_1");
        run.Click("Card/Download");
        run.WaitForText("Card/Message", "Download finished.");
        // The scene keeps the download in the app's data folder under the typed name plus ".mp4".
        var local = Path.Combine(run.World.GetService<IAppFolders>()!.DataFolder, "clip_1.mp4");
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(local));
        var screen = run.Find("Card/Screen/Picture").GetComponent<Image>()!;
        run.RunUntil(() => screen.Picture is not null, "the first frame");

        // the same name, new bytes of the same length: the kept file is stale and is fetched again
        picked = second;
        run.Type("Card/UploadName", "clip_1");
        run.Click("Card/Pick");
        run.WaitForText("Card/Message", "Video Uploaded, Go Back and Download Video");
        // The download name is still "clip_1" from the first round, so only the click is needed.
        run.Click("Card/Download");
        // The content is compared because the length cannot tell the files apart: a check on size
        // would pass at once with the old clip.
        run.RunUntil(() => File.ReadAllBytes(local).SequenceEqual(File.ReadAllBytes(second)), "the replacement's download");
        // Both numbers in this log line are equal, so it shows that the sizes matched and the clip
        // was still downloaded again.
        Assert.Contains(run.World.Log.Recent, e => e.Message == $"File Size: {new FileInfo(second).Length} / {new FileInfo(first).Length}");
    }

    /// <summary>
    /// Makes a one-second clip of a single colour, 160 by 120 at 10 frames a second, so about ten
    /// frames. The "-y" option overwrites an existing file. The result is true only when ffmpeg
    /// ends with exit code 0.
    /// </summary>
    private static bool MakeClip(string path, string color)
    {
        try
        {
            using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={color}:s=160x120:r=10", "-t", "1", "-pix_fmt", "yuv420p", "-c:v", "libx264", path])
            {
                RedirectStandardError = true,
            })!;
            ffmpeg.WaitForExit(30_000);
            return ffmpeg.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be started, for example
            // when ffmpeg is not installed. The caller turns the false into a readable failure.
            return false;
        }
    }

    /// <summary>Pads the shorter file with zeros at its end (players ignore trailing bytes) so both are the same size.</summary>
    private static void PadToSameSize(string a, string b)
    {
        // With lengths 900 and 1000 the target is 1000: the first file gets 100 zero bytes and the
        // second an empty write that changes nothing.
        var size = Math.Max(new FileInfo(a).Length, new FileInfo(b).Length);
        foreach (var path in new[] { a, b })
        {
            using var file = File.OpenWrite(path);
            // OpenWrite keeps the content but starts at position 0, so without this seek the zeros
            // would overwrite the start of the clip.
            file.Seek(0, SeekOrigin.End);
            file.Write(new byte[size - file.Length]);
        }
    }
}
