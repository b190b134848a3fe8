using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// Named pictures loaded from files or generated on demand. When the world asks for unused assets to be released
/// (after each scene load) every picture that no image in a loaded scene shows, and that is not pinned, is disposed
/// and forgotten; asking for it again loads or generates it anew. A missing or undecodable file gives a warning in the
/// log and an empty picture, never an exception.
/// </summary>
public sealed class PictureCache : IDisposable
{
    private readonly object gate = new();
    private readonly World world;
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> pinned = new(StringComparer.Ordinal);

    public PictureCache(World world)
    {
        this.world = world;
        world.UnusedAssetsRequested += OnUnusedAssetsRequested;
    }

    /// <summary>A fully transparent 1×1 picture, shown in place of one that could not be loaded. Never disposed.</summary>
    public static Picture Empty { get; } = CreateEmpty();

    /// <summary>The cache that belongs to the world (created on first use).</summary>
    public static PictureCache For(World world)
    {
        var cache = world.GetService<PictureCache>();
        if (cache is null)
        {
            cache = new PictureCache(world);
            world.SetService(cache);
        }
        return cache;
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return pictures.Count;
            }
        }
    }

    public bool Contains(string name)
    {
        lock (gate)
        {
            return pictures.ContainsKey(name);
        }
    }

    /// <summary>The picture in a PNG or JPEG file, named by its full path.</summary>
    public Picture Load(string path)
    {
        var name = Path.GetFullPath(path);
        lock (gate)
        {
            if (pictures.TryGetValue(name, out var cached) && !cached.IsDisposed)
            {
                return cached;
            }
        }
        var picture = Decode(name);
        if (picture is null)
        {
            return Empty;
        }
        return Keep(name, picture);
    }

    /// <summary>The picture of that name, made by <paramref name="create"/> when it is not cached.</summary>
    public Picture GetOrCreate(string name, Func<Picture> create)
    {
        lock (gate)
        {
            if (pictures.TryGetValue(name, out var cached) && !cached.IsDisposed)
            {
                return cached;
            }
        }
        Picture created;
        try
        {
            created = create();
        }
        catch (Exception ex)
        {
            world.Log.Warning($"Picture '{name}' could not be made: {ex.Message}");
            return Empty;
        }
        return Keep(name, created);
    }

    /// <summary>Registers a picture under a name; the cache owns it from now on (an older one of that name is disposed).</summary>
    public void Add(string name, Picture picture)
    {
        Picture? old;
        lock (gate)
        {
            pictures.TryGetValue(name, out old);
            pictures[name] = picture;
        }
        if (old is not null && !ReferenceEquals(old, picture) && !IsShown(old))
        {
            old.Dispose();
        }
    }

    /// <summary>Keeps a picture through releases even while nothing shows it.</summary>
    public void Pin(string name)
    {
        lock (gate)
        {
            pinned.Add(name);
        }
    }

    public void Unpin(string name)
    {
        lock (gate)
        {
            pinned.Remove(name);
        }
    }

    /// <summary>Disposes the pictures that no image of a loaded scene (active or not) shows; returns how many.</summary>
    public int ReleaseUnused()
    {
        var shown = ShownPictures();
        List<Picture> released = new();
        lock (gate)
        {
            foreach (var (name, picture) in pictures.ToArray())
            {
                if (!pinned.Contains(name) && !shown.Contains(picture))
                {
                    pictures.Remove(name);
                    released.Add(picture);
                }
            }
        }
        foreach (var p in released)
        {
            p.Dispose();
        }
        return released.Count;
    }

    public void Dispose()
    {
        world.UnusedAssetsRequested -= OnUnusedAssetsRequested;
        lock (gate)
        {
            foreach (var p in pictures.Values)
            {
                p.Dispose();
            }
            pictures.Clear();
        }
    }

    private void OnUnusedAssetsRequested()
    {
        var count = ReleaseUnused();
        if (count > 0)
        {
            world.Log.Info($"Released {count} unused pictures.");
        }
    }

    private Picture Keep(string name, Picture picture)
    {
        lock (gate)
        {
            if (pictures.TryGetValue(name, out var raced) && !raced.IsDisposed && !ReferenceEquals(raced, picture))
            {
                picture.Dispose();
                return raced;
            }
            pictures[name] = picture;
            return picture;
        }
    }

    private Picture? Decode(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                world.Log.Warning($"Picture file '{path}' does not exist.");
                return null;
            }
            var picture = ImageCodec.Decode(File.ReadAllBytes(path));
            if (picture is null)
            {
                world.Log.Warning($"Picture file '{path}' is not a picture that can be decoded.");
            }
            return picture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Picture file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    private HashSet<Picture> ShownPictures()
    {
        var shown = new HashSet<Picture>(ReferenceEqualityComparer.Instance);
        foreach (var image in world.FindObjectsOfType<Image>(includeInactive: true))
        {
            if (image.Picture is { } p && !image.IsDestroyed)
            {
                shown.Add(p);
            }
        }
        return shown;
    }

    private bool IsShown(Picture picture) => ShownPictures().Contains(picture);

    private static Picture CreateEmpty()
    {
        var info = new SKImageInfo(1, 1, SKColorType.Bgra8888, SKAlphaType.Premul);
        return Picture.FromBgraPixels(1, 1, new byte[info.BytesSize]);
    }
}
