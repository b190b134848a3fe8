/*
 * Tests ImageService against a small HTTP server inside the test process. The constructor starts
 * the server, which counts requests and answers by path with a picture, undecodable bytes or a
 * 404. Each test enters a World whose data folder is temporary, asks for pictures and ticks frames
 * until the callbacks have come. The request count and the files on disk then show whether a
 * picture was downloaded or taken from the cache.
 */
using System.Net;
using SkiaSharp;
using UniTools;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Game.Tests.Utilities;

public sealed class ImageServiceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zanfaro-images-").FullName;
    private readonly HttpListener listener = new();
    /// <summary>
    /// Ends with a slash, which HttpListener demands of a prefix, so tests append just the file
    /// name.
    /// </summary>
    private readonly string origin;
    /// <summary>
    /// Raised by the server loop and compared by the tests once the callbacks have run.
    /// </summary>
    private int requests;

    public ImageServiceTests()
    {
        var port = FreePort();
        origin = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(origin);
        listener.Start();
        // Started after listener.Start, because the loop ends at once when the listener isn't
        // listening. The task isn't awaited; it runs until Dispose closes the listener.
        _ = ServeAsync();
    }

    public void Dispose()
    {
        // Closing makes the pending GetContextAsync throw, which ends the server loop.
        listener.Close();
        Directory.Delete(folder, recursive: true);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is released again before returning, so that
        // the HttpListener can bind it.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Handles one request at a time and leaves through the catch when the listener is closed, so
    /// the exception there is the normal end.
    /// </summary>
    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // Counted before the answer is sent, so a caller that has its picture is already
            // included.
            Interlocked.Increment(ref requests);
            var path = ctx.Request.Url!.AbsolutePath;
            byte[] body = path switch
            {
                "/red.png" => RedPng(),
                "/garbage.png" => "not a picture"u8.ToArray(),
                _ => [],
            };
            // An empty body stands for "not found". The garbage body goes out with 200, so that
            // case fails at decoding and not at loading.
            ctx.Response.StatusCode = body.Length == 0 ? 404 : 200;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    private static byte[] RedPng()
    {
        // Unequal sides let the size check notice swapped width and height.
        using var bitmap = new SKBitmap(4, 3);
        bitmap.Erase(SKColors.Red);
        using var picture = Picture.FromBitmap(bitmap);
        return ImageCodec.EncodePng(picture);
    }

    private World MakeWorld()
    {
        var world = new World();
        world.SetService<IAppFolders>(new FixedAppFolders(folder, Path.Combine(folder, "cache")));
        return world;
    }

    // the download runs on a worker: keep frames going until it has answered (bounded, so a broken build fails)
    private static void TickUntil(World world, Func<bool> done)
    {
        // Game time stays small: with at least 5 ms of sleep per 0.001 s frame, 30 real seconds
        // give at most about 6000 frames, or 6 s of game time. On a timeout the method just
        // returns, and the caller's assertions report the failure.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // short frames keep the game-time download limit out of reach while the worker answers
            world.Tick(0.001f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_download_and_the_file_is_cached_on_disk()
    {
        var world = MakeWorld();
        using var _ = world.Enter();
        var service = new ImageService(new CoroutineExecuter());
        var url = origin + "red.png";
        Picture? first = null, second = null;
        var calls = 0;
        service.DownloadOrLoadTexture(url, p => { first = p; calls++; });
        // No frame has run since the first request, so this one must join the download under way
        // instead of starting its own.
        service.DownloadOrLoadTexture(url, p => { second = p; calls++; });
        TickUntil(world, () => calls == 2);

        Assert.Equal(1, requests);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal((4, 3), (first!.Width, first.Height));
        Assert.True(service.InCache(url.GetMd5Hash()));
        Assert.True(File.Exists(Path.Combine(folder, url.GetMd5Hash())));

        // A new service has no pictures in memory, so this one must come from the file.
        var fresh = new ImageService(new CoroutineExecuter());
        Picture? fromDisk = null;
        fresh.DownloadOrLoadTexture(url, p => fromDisk = p);
        // There is no Tick after the request: a picture on disk is delivered within the call
        // itself.
        Assert.NotNull(fromDisk);
        Assert.Equal(1, requests);
    }

    /// <summary>
    /// Each row pairs a way to fail with its log text. The text is matched exactly, spelling
    /// included, between the "[ImageService]" prefix and the hash of the address.
    /// </summary>
    [Theory]
    [InlineData("missing.png", "Can'not load image data:")]
    [InlineData("garbage.png", "Can'not parse image data:")]
    public void Failed_downloads_give_every_caller_an_empty_picture_and_write_nothing(string file, string error)
    {
        var world = MakeWorld();
        using var _ = world.Enter();
        var service = new ImageService(new CoroutineExecuter());
        var url = origin + file;
        var results = new List<Picture?>();
        service.DownloadOrLoadTexture(url, results.Add);
        service.DownloadOrLoadTexture(url, results.Add);
        TickUntil(world, () => results.Count == 2);

        // Failure still calls back once per request, with null, so callers aren't left waiting.
        Assert.Equal([null, null], results);
        Assert.Contains(world.Log.Recent, e => e.Message == "[ImageService]" + error + url.GetMd5Hash());
        Assert.False(service.InDisk(url.GetMd5Hash()));
        Assert.Null(service.LoadTexture(url.GetMd5Hash()));
    }

    [Fact]
    public void Empty_bytes_decode_to_nothing_and_new_texture_is_128_square()
    {
        var world = MakeWorld();
        using var _ = world.Enter();
        var service = new ImageService(new CoroutineExecuter());
        Assert.Null(service.GetTexture(Array.Empty<byte>()));
        Assert.Null(service.GetTexture((byte[]?)null));
        using var blank = service.NewTexture(true);
        Assert.Equal((128, 128), (blank.Width, blank.Height));
    }
}
