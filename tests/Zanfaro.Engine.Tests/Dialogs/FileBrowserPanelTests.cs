/*
 * Plays a user of the in-app file browser: opens the panel on a real folder tree, clicks objects
 * by their path in the scene, and reads back both the visible texts and the panel's own state.
 * Open steps a frame before anything is looked up, and TileNames and Tile then read the tiles
 * under the content object, which are named after their files. The result is followed through
 * Completion, the Closed event and whether the root object still exists. Each test gets its own
 * tree and host.
 */
using SkiaSharp;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Tests.Rendering;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Dialogs;

namespace Zanfaro.Engine.Tests.Dialogs;

public sealed class FileBrowserPanelTests : IDisposable
{
    private const string Content = "FileBrowser/Panel/List/Viewport/Content";
    private readonly MediaTree tree = new();
    private readonly HeadlessHost host = new();

    /// <summary>
    /// A folder left in mode 000 cannot be emptied by an ordinary user, so it is unlocked before
    /// the tree deletes itself. The check is needed because one test removes that folder.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(tree.Locked))
        {
            LockedFolder.Unlock(tree.Locked);
        }
        tree.Dispose();
    }

    private FileBrowserPanel Open(MediaKind kind, string folder)
    {
        var panel = FileBrowserPanel.Open(kind, folder);
        host.StepFrame();
        return panel;
    }

    /// <summary>
    /// Destroyed or inactive children can still hang under the content, so they are filtered out
    /// and only entries on show are compared.
    /// </summary>
    private string[] TileNames() =>
        host.Find(Content).Children.Where(c => !c.IsDestroyed && c.ActiveSelf).Select(c => c.Name).ToArray();

    private FileBrowserTile Tile(string name) =>
        new(host.Find<Button>($"{Content}/{name}"), host.Find<Image>($"{Content}/{name}/Frame/Picture"),
            host.Find<UI.Text>($"{Content}/{name}/Frame/Glyph"), host.Find<UI.Text>($"{Content}/{name}/Name"));

    /// <summary>
    /// Blocks until the loads are done, then gives the world one frame before the tiles are read.
    /// Reading them without this wait would depend on the speed of the loads.
    /// </summary>
    private void WaitForThumbnails(FileBrowserPanel panel)
    {
        panel.ThumbnailsLoading.GetAwaiter().GetResult();
        host.StepFrame();
    }

    private bool IsOpen => host.World.FindObject(FileBrowserPanel.RootName) is not null;

    [Fact]
    public void A_player_goes_into_a_folder_sees_thumbnails_and_picks_a_picture()
    {
        var panel = Open(MediaKind.Picture, tree.Pictures);
        Assert.Equal("Choose a picture", host.Find<UI.Text>("FileBrowser/Panel/Title").TextValue);
        // Folders come before files. The hidden .cache folder and clip.mp4, which is no picture,
        // are left out.
        Assert.Equal(["Holidays", "Locked", "cat.png"], TileNames());

        host.Click($"{Content}/Holidays");

        Assert.Equal(tree.Holidays, panel.CurrentFolder);
        Assert.Equal("Holidays", host.Find<UI.Text>("FileBrowser/Panel/Location/Folder").TextValue);
        Assert.Equal(tree.Holidays, host.Find<UI.Text>("FileBrowser/Panel/Location/Path").TextValue);
        // The text file named broken.png is listed because its name fits; only loading its
        // thumbnail shows that it is no picture.
        Assert.Equal(["beach.png", "broken.png", "sunset.jpg"], TileNames());
        Assert.Equal("", panel.Message);

        WaitForThumbnails(panel);
        var beach = Tile("beach.png").Picture.Picture;
        var sunset = Tile("sunset.jpg").Picture.Picture;
        // The longer side is brought to 256 and the other keeps the ratio: 300 by 200 gives 200 ×
        // 256 / 300, about 171. The upright sunset gives the same numbers swapped.
        Assert.Equal((256, 171), (beach?.Width, beach?.Height));
        Assert.Equal((171, 256), (sunset?.Width, sunset?.Height));
        Assert.False(Tile("beach.png").Glyph.SceneObject.ActiveSelf);
        Assert.Null(Tile("broken.png").Picture.Picture);
        Assert.Equal(FileBrowserLook.Default.BrokenGlyph, Tile("broken.png").Glyph.TextValue);
        using (var frame = host.Render())
        {
            // the beach thumbnail (blue) is drawn inside its tile
            var rect = Tile("beach.png").Button.Transform.GetWorldCorners();
            // Counts only pixels near the beach picture's background colour within the tile's
            // corners, so the white disc in its middle does not add to the total.
            var blue = PixelCounts.Count(frame, new SKColor(40, 150, 230), (int)rect[0].X, (int)rect[0].Y, (int)rect[2].X, (int)rect[2].Y, tolerance: 12);
            Assert.True(blue > 10_000, $"only {blue} blue pixels in the beach tile");
        }
        Assert.False(panel.Completion.IsCompleted);

        host.Click($"{Content}/beach.png");

        Assert.True(panel.Completion.IsCompletedSuccessfully);
        Assert.Equal(new FilePickResult(FilePickStatus.Picked, Path.Combine(tree.Holidays, "beach.png")), panel.Completion.Result);
        Assert.False(IsOpen);
        // Closing the panel disposes the thumbnails it loaded, so a bitmap taken from a tile must
        // not be used after that.
        Assert.True(beach!.IsDisposed, "thumbnails outlive the panel");
    }

    [Theory]
    [InlineData("cancel button")]
    [InlineData("scene change")]
    public void Going_up_then_closing_without_a_choice_cancels(string how)
    {
        // The empty builder adds nothing, so what changes in the world comes from unloading the
        // panel's scene.
        host.World.Scenes.Register("Other", _ => { });
        var panel = Open(MediaKind.Picture, tree.Holidays);
        FilePickResult? told = null;
        panel.Closed += result => told = result;

        host.Click("FileBrowser/Panel/Location/Up");

        Assert.Equal(tree.Pictures, panel.CurrentFolder);
        Assert.Equal(["Holidays", "Locked", "cat.png"], TileNames());
        // Closed has not fired yet: moving between folders is not an answer.
        Assert.Null(told);

        if (how == "cancel button")
        {
            host.Click("FileBrowser/Panel/Footer/Cancel");
        }
        else
        {
            host.World.Scenes.LoadSceneNow("Other");
            host.StepFrame();
        }

        Assert.Equal(FilePickResult.Cancelled, panel.Completion.Result);
        Assert.Equal(FilePickResult.Cancelled, told);
        Assert.False(IsOpen);
    }

    [Fact]
    public void At_the_root_there_is_no_way_up()
    {
        var panel = Open(MediaKind.Video, "/");

        Assert.Equal("/", panel.CurrentFolder);
        Assert.Equal("/", host.Find<UI.Text>("FileBrowser/Panel/Location/Folder").TextValue);
        Assert.False(host.Find<Button>("FileBrowser/Panel/Location/Up").Interactable);
        // Called directly, past the disabled button, to show that GoUp itself stays put at the
        // root.
        panel.GoUp();
        Assert.Equal("/", panel.CurrentFolder);
    }

    [Theory]
    [InlineData("locked", FolderProblem.NoPermission, "“Locked” cannot be opened: you have no permission to read it.")]
    [InlineData("removed", FolderProblem.Missing, "“Locked” is no longer there.")]
    public void A_folder_that_cannot_be_read_says_why_and_the_way_back_works(string what, FolderProblem problem, string message)
    {
        var panel = Open(MediaKind.Picture, tree.Pictures);
        if (what == "locked")
        {
            LockedFolder.Lock(tree.Locked);
            // Capabilities belong to a thread, so this works only while the click reads the folder
            // on the calling thread. Moving that read to another thread would let root open the
            // folder and break the case.
            LockedFolder.AsPlainUser(() => host.Click($"{Content}/Locked"));
        }
        else
        {
            // The folder goes after it was listed, so its tile is still there to click.
            Directory.Delete(tree.Locked, recursive: true);
            host.Click($"{Content}/Locked");
        }

        Assert.True(IsOpen);
        // The panel moves into the folder even though it has no listing, which is why Up leads
        // back to Pictures.
        Assert.Equal(tree.Locked, panel.CurrentFolder);
        Assert.Null(panel.Listing);
        Assert.Equal(problem, panel.Problem);
        Assert.Equal(message, panel.Message);
        Assert.Equal(FileBrowserLook.Default.ProblemInk, host.Find<UI.Text>("FileBrowser/Panel/List/Message").Color);
        Assert.Empty(TileNames());

        host.Click("FileBrowser/Panel/Location/Up");

        Assert.Equal(tree.Pictures, panel.CurrentFolder);
        Assert.Contains("cat.png", TileNames());
        Assert.Equal("", panel.Message);
        Assert.False(panel.Completion.IsCompleted);
    }

    [Theory]
    [InlineData(MediaKind.Video, "Pictures", "Holidays,Locked,clip.mp4", "")]
    [InlineData(MediaKind.Video, "Pictures/Holidays", "", "No videos or folders here.")]
    [InlineData(MediaKind.Picture, "Pictures/Locked", "inside.png", "")]
    public void Only_visible_folders_and_files_of_the_kind_are_listed(MediaKind kind, string folder, string expected, string message)
    {
        var panel = Open(kind, Path.Combine(tree.Home, folder));

        // Dropping empty entries turns an expected "" into no names at all; a plain split would
        // give one empty name and never match an empty folder.
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), TileNames());
        Assert.Equal(message, panel.Message);
        Assert.Equal(kind == MediaKind.Picture ? "Choose a picture" : "Choose a video", host.Find<UI.Text>("FileBrowser/Panel/Title").TextValue);
    }

    [Fact]
    public void A_file_gone_before_it_is_tapped_is_said_and_the_folder_listed_again()
    {
        var panel = Open(MediaKind.Picture, tree.Pictures);
        // Deleted behind the panel's back, so the tile outlives its file and the click has to
        // notice.
        File.Delete(Path.Combine(tree.Pictures, "cat.png"));

        host.Click($"{Content}/cat.png");

        Assert.True(IsOpen);
        Assert.False(panel.Completion.IsCompleted);
        Assert.Equal("“cat.png” is no longer there.", panel.Message);
        Assert.Equal(["Holidays", "Locked"], TileNames());
    }

    [Fact]
    public void A_huge_folder_shows_the_first_entries_and_says_so()
    {
        var crowded = Path.Combine(tree.Home, "Crowded");
        Directory.CreateDirectory(crowded);
        // Five files over the limit make the list get cut. The padded numbers keep name order
        // equal to number order, so clip000.mp4 must come first.
        for (var i = 0; i < FileBrowserPanel.MaxEntries + 5; i++)
        {
            File.WriteAllBytes(Path.Combine(crowded, $"clip{i:D3}.mp4"), []);
        }

        Open(MediaKind.Video, crowded);

        Assert.Equal(FileBrowserPanel.MaxEntries, TileNames().Length);
        Assert.Equal("clip000.mp4", TileNames()[0]);
        Assert.Equal($"Showing the first {FileBrowserPanel.MaxEntries} of {FileBrowserPanel.MaxEntries + 5} entries.",
            host.Find<UI.Text>("FileBrowser/Panel/Footer/Hint").TextValue);
    }
}
