using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.UI.Dialogs;

/// <summary>
/// The app's own browser for choosing one picture or video where no desktop file dialog answers: it shows the
/// subfolders and matching files of one folder at a time, goes up and into folders, and draws picture thumbnails
/// decoded on a worker. Tapping a file chooses it; <see cref="Completion"/> and <see cref="Closed"/> give the choice
/// or a cancel and the panel closes. A folder that cannot be read shows why in place of its entries.
/// </summary>
public sealed class FileBrowserPanel : Component
{
    public const string RootName = "FileBrowser";

    /// <summary>Entries shown of one folder at most; the rest is mentioned.</summary>
    public const int MaxEntries = 400;

    /// <summary>Pixel side that thumbnails are decoded to fit.</summary>
    public const int ThumbnailSide = 256;

    private readonly TaskCompletionSource<FilePickResult> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<FileBrowserTile> fileTiles = [];
    private readonly List<Picture> thumbnails = [];
    private FileBrowserLook look = FileBrowserLook.Default;
    private FileBrowserParts? parts;
    private CancellationTokenSource? loading;
    private int generation;

    public MediaKind Kind { get; private set; }

    /// <summary>The folder shown (also when it could not be read).</summary>
    public string CurrentFolder { get; private set; } = "";

    /// <summary>What the folder holds, or null when it could not be read.</summary>
    public MediaFolderListing? Listing { get; private set; }

    public FolderProblem Problem { get; private set; }

    /// <summary>The text shown over the list (empty folder, unreadable folder, too many entries), or "".</summary>
    public string Message => parts?.Message.TextValue ?? "";

    /// <summary>The choice (<see cref="FilePickStatus.Picked"/> with the path) or <see cref="FilePickStatus.Cancelled"/>.</summary>
    public Task<FilePickResult> Completion => completion.Task;

    /// <summary>Raised once on the main thread with the same result as <see cref="Completion"/>.</summary>
    public event Action<FilePickResult>? Closed;

    /// <summary>Finishes once every thumbnail of the current folder has been handed to the main thread.</summary>
    public Task ThumbnailsLoading { get; private set; } = Task.CompletedTask;

    public FileBrowserParts Parts => parts ?? throw new InvalidOperationException("The panel is not built.");

    /// <summary>Builds the panel over everything in the active scene and shows the start folder (main thread).</summary>
    public static FileBrowserPanel Open(MediaKind kind, string startFolder, FileBrowserLook? look = null)
    {
        var root = new SceneObject(RootName);
        var panel = root.AddComponent<FileBrowserPanel>();
        panel.Build(kind, look ?? FileBrowserLook.Default);
        panel.ShowFolder(startFolder);
        return panel;
    }

    /// <summary>Lists a folder in place of the current one.</summary>
    public void ShowFolder(string folder)
    {
        var built = Parts;
        ClearEntries();
        var read = MediaFolderBrowser.Read(folder, Kind);
        Listing = read.Listing;
        Problem = read.Problem;
        CurrentFolder = read.Listing?.Folder ?? SafeFullPath(folder);
        built.FolderName.TextValue = FileBrowserTexts.DisplayName(CurrentFolder);
        ShowPath(built.FolderPath, CurrentFolder);
        built.Up.Interactable = ParentOf(CurrentFolder) is not null;
        built.Message.Color = look.Widgets.MutedInk;
        built.List.Content!.AnchoredPosition = System.Numerics.Vector2.Zero;
        built.List.StopMovement();
        if (read.Listing is not { } listing)
        {
            built.Message.TextValue = FileBrowserTexts.Problem(CurrentFolder, read.Problem, read.Detail);
            built.Message.Color = look.ProblemInk;
            return;
        }
        var total = listing.Subfolders.Count + listing.Files.Count;
        built.Message.TextValue = total == 0 ? FileBrowserTexts.Empty(Kind) : "";
        var content = built.List.Content!.SceneObject;
        foreach (var sub in listing.Subfolders.Take(MaxEntries))
        {
            var tile = look.CreateTile(content, Path.GetFileName(sub), FileBrowserTileKind.Folder);
            tile.Button.OnClick.AddListener(() => ShowFolder(sub));
        }
        var pictures = new List<string>();
        foreach (var file in listing.Files.Take(Math.Max(0, MaxEntries - listing.Subfolders.Count)))
        {
            var tile = look.CreateTile(content, Path.GetFileName(file), Kind == MediaKind.Picture ? FileBrowserTileKind.Picture : FileBrowserTileKind.Video);
            tile.Button.OnClick.AddListener(() => Pick(file));
            fileTiles.Add(tile);
            pictures.Add(file);
        }
        if (total > MaxEntries)
        {
            built.Hint.TextValue = FileBrowserTexts.Capped(MaxEntries, total);
        }
        if (Kind == MediaKind.Picture && pictures.Count > 0)
        {
            LoadThumbnails(pictures);
        }
    }

    /// <summary>Shows the parent folder; nothing at the root.</summary>
    public void GoUp()
    {
        if (ParentOf(CurrentFolder) is { } parent)
        {
            ShowFolder(parent);
        }
    }

    /// <summary>Chooses a file and closes; a file gone meanwhile is said and the folder listed again.</summary>
    public void Pick(string path)
    {
        if (!File.Exists(path) || !MediaFileTypes.Matches(path, Kind))
        {
            var gone = FileBrowserTexts.FileGone(Path.GetFileName(path));
            ShowFolder(CurrentFolder);
            Parts.Message.TextValue = gone;
            Parts.Message.Color = look.ProblemInk;
            return;
        }
        Close(new FilePickResult(FilePickStatus.Picked, Path.GetFullPath(path)));
    }

    public void Cancel() => Close(FilePickResult.Cancelled);

    protected internal override void OnDestroy()
    {
        ClearEntries();
        if (completion.TrySetResult(FilePickResult.Cancelled))
        {
            Closed?.Invoke(FilePickResult.Cancelled);
        }
    }

    private void Build(MediaKind kind, FileBrowserLook chosenLook)
    {
        Kind = kind;
        look = chosenLook;
        parts = look.Build(SceneObject);
        parts.Title.TextValue = FileBrowserTexts.Title(kind);
        parts.Hint.TextValue = FileBrowserTexts.Hint(kind);
        parts.Up.OnClick.AddListener(GoUp);
        parts.Cancel.OnClick.AddListener(Cancel);
    }

    private void Close(FilePickResult result)
    {
        if (completion.TrySetResult(result))
        {
            Closed?.Invoke(result);
            SceneObject.Destroy();
        }
    }

    private void ClearEntries()
    {
        generation++;
        loading?.Cancel();
        loading?.Dispose();
        loading = null;
        ThumbnailsLoading = Task.CompletedTask;
        foreach (var tile in fileTiles)
        {
            tile.Picture.Picture = null;
        }
        fileTiles.Clear();
        foreach (var picture in thumbnails)
        {
            picture.Dispose();
        }
        thumbnails.Clear();
        if (parts?.List.Content is { } content)
        {
            foreach (var child in content.SceneObject.Children.ToArray())
            {
                // out of the grid's layout at once; the object itself goes at the end of the frame
                child.SetActive(false);
                child.Destroy();
            }
        }
        if (parts is not null)
        {
            parts.Hint.TextValue = FileBrowserTexts.Hint(Kind);
        }
    }

    private void LoadThumbnails(IReadOnlyList<string> files)
    {
        var cancel = new CancellationTokenSource();
        loading = cancel;
        var token = cancel.Token;
        var shownGeneration = generation;
        var queue = World.MainThread;
        ThumbnailsLoading = Task.Run(() =>
        {
            for (var i = 0; i < files.Count && !token.IsCancellationRequested; i++)
            {
                var picture = Thumbnails.Load(files[i], ThumbnailSide);
                var index = i;
                queue.Post(() => ShowThumbnail(shownGeneration, index, picture));
            }
        }, CancellationToken.None);
    }

    private void ShowThumbnail(int shownGeneration, int index, Picture? picture)
    {
        if (shownGeneration != generation || IsDestroyed || index >= fileTiles.Count)
        {
            picture?.Dispose();
            return;
        }
        var tile = fileTiles[index];
        if (picture is null)
        {
            tile.Glyph.TextValue = look.BrokenGlyph;
            return;
        }
        thumbnails.Add(picture);
        tile.Picture.Picture = picture;
        tile.Picture.Color = SKColors.White;
        tile.Glyph.SceneObject.SetActive(false);
    }

    /// <summary>The path, its first folders replaced by "…" while it is wider than the line: the end tells most.</summary>
    private static void ShowPath(Text line, string path)
    {
        line.TextValue = path;
        var segments = path.Split('/');
        var width = line.Transform.Size.X;
        for (var skip = 2; skip < segments.Length - 1 && line.PreferredWidth > width; skip++)
        {
            line.TextValue = "…/" + string.Join('/', segments[skip..]);
        }
    }

    private static string? ParentOf(string folder) => Directory.GetParent(Path.TrimEndingDirectorySeparator(folder))?.FullName;

    private static string SafeFullPath(string folder)
    {
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return folder;
        }
    }
}
