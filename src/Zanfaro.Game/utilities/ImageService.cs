/*
 * Hands out pictures by file name, looking in memory, then on disk, then on the web. On a memory
 * or disk hit DownloadOrLoadTexture calls back before it returns; otherwise it queues the callback
 * and starts one Download routine for that name. Download polls the request once per frame and
 * gives the bytes to Finish, which decodes, caches and stores them; ExecuteCallback then answers
 * the waiting callers, with null after a failure. The dictionaries have no lock, so calls belong
 * on the main loop, where the routine runs.
 */
using System.Collections;
using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Common;

namespace UniTools;

/// <summary>Fetches a picture once, keeps it on disk under a name made from its address, then serves it from memory or disk.</summary>
public sealed class ImageService : IImageService
{
    /// <summary>
    /// In seconds; it sets both the HttpClient limit in ImageDownloader and the wait in Download.
    /// </summary>
    public const int TIMEOUT = 15;

    private readonly ICoroutineExecuter _coroutineExecuter;
    /// <summary>
    /// Keyed by file name, not address, so two addresses given the same name share one picture.
    /// </summary>
    private readonly Dictionary<string, Picture> _cache = new();
    /// <summary>
    /// A name has an entry from the start of its download until ExecuteCallback takes it out; the
    /// list holds the callers to answer.
    /// </summary>
    private readonly Dictionary<string, List<Action<Picture?>>> _downloadingQueu = new();

    public ImageService(ICoroutineExecuter coroutineExecuter)
    {
        _coroutineExecuter = coroutineExecuter;
    }

    /// <summary>
    /// The hash makes a name of 32 hexadecimal characters, so slashes and query signs in the
    /// address do not reach the file path.
    /// </summary>
    public void DownloadOrLoadTexture(string url, Action<Picture?> callback) =>
        DownloadOrLoadTexture(url, url.GetMd5Hash(), callback);

    public void DownloadOrLoadTexture(string url, string fileName, Action<Picture?> callback)
    {
        if (_cache.TryGetValue(fileName, out var cached))
        {
            callback(cached);
            return;
        }
        if (InDisk(fileName))
        {
            var fromDisk = GetTexture(fileName);
            // A file that does not decode is not the end: the call goes on to a new download, and
            // Finish writes over the file.
            if (fromDisk is not null)
            {
                _cache[fileName] = fromDisk;
                callback(fromDisk);
                return;
            }
        }
        if (_downloadingQueu.TryGetValue(fileName, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        // The entry must be there before the routine starts, so that ExecuteCallback finds it
        // however early the download ends and a second request for the name joins the list.
        _downloadingQueu[fileName] = new List<Action<Picture?>> { callback };
        _coroutineExecuter.Execute(Download(url, fileName));
    }

    /// <summary>
    /// Does not go to the web: null means the file is absent or did not decode.
    /// </summary>
    public Picture? LoadTexture(string fileName)
    {
        if (_cache.TryGetValue(fileName, out var cached))
        {
            return cached;
        }
        if (!InDisk(fileName))
        {
            return null;
        }
        var picture = GetTexture(fileName);
        if (picture is not null)
        {
            _cache[fileName] = picture;
        }
        return picture;
    }

    public bool InCache(string fileName) => _cache.ContainsKey(fileName);

    public bool InDisk(string fileName) => DiskStorage.Exists(fileName);

    /// <summary>Decodes the file on disk.</summary>
    public Picture? GetTexture(string fileName) => GetTexture(DiskStorage.Read(fileName));

    public Picture? GetTexture(byte[]? bytes)
    {
        // DiskStorage.Read gives null for a missing file, so that case ends here without reaching
        // the decoder.
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }
        return ImageCodec.Decode(bytes);
    }

    /// <summary>An empty 128 × 128 picture, with alpha or opaque.</summary>
    public Picture NewTexture(bool alpha)
    {
        var info = new SKImageInfo(128, 128, SKColorType.Bgra8888, alpha ? SKAlphaType.Premul : SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(alpha ? SKColors.Transparent : SKColors.Black);
        return Picture.FromBitmap(bitmap);
    }

    public void ExecuteCallback(string fileName, Picture? texture)
    {
        // The entry goes before the callbacks run, so one of them may ask for the same name again;
        // after a failure that starts a new download instead of changing the list being walked.
        if (!_downloadingQueu.Remove(fileName, out var callbacks))
        {
            return;
        }
        foreach (var callback in callbacks)
        {
            callback(texture);
        }
    }

    public void LogError(string text) => NLog.Error("[ImageService]" + text);

    private IEnumerator Download(string url, string fileName)
    {
        using var cancel = new CancellationTokenSource();
        var request = ImageDownloader.GetAsync(url, cancel.Token);
        var waited = 0f;
        while (!request.IsCompleted)
        {
            // Adds up frame time, so with frames of 0.5 seconds the request is cancelled after 30
            // of them.
            if (waited >= TIMEOUT)
            {
                cancel.Cancel();
                break;
            }
            waited += Zanfaro.Engine.Core.World.Current.Time.DeltaTime;
            yield return null;
        }
        // Result is read only from a completed request, because reading it after the time-out
        // could block the main loop. A failed GET gives null, and an empty body is treated the
        // same.
        var bytes = request.IsCompletedSuccessfully ? request.Result : null;
        Finish(fileName, bytes is { Length: > 0 } ? bytes : null);
    }

    private void Finish(string fileName, byte[]? bytes)
    {
        Picture? picture = null;
        if (bytes is null)
        {
            LogError("Can'not load image data:" + fileName);
        }
        else
        {
            picture = GetTexture(bytes);
            if (picture is null)
            {
                LogError("Can'not parse image data:" + fileName);
            }
            else
            {
                _cache[fileName] = picture;
                try
                {
                    // Stores the bytes as downloaded, and only after they decoded. The picture is
                    // already in memory by now, so a failed write is logged and the callers still
                    // get it.
                    DiskStorage.Write(fileName, bytes);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    LogError(ex.Message);
                }
            }
        }
        ExecuteCallback(fileName, picture);
    }
}
