/*
 * Starts whole desktop apps on temporary profiles and checks what each keeps on disk, which
 * backend it uses and where its secrets and screen captures go. Start only builds the app; a test
 * that needs the backend calls ConnectBackend before it looks at Backend or the cloud services.
 * Where saved data matters, the app is quit first and the files are then read back.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Cloud;
using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Desktop.Tests.Hosting;

public sealed class DesktopAppTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// With no backend address the app runs an embedded server of its own; with one it uses that
    /// address and starts nothing.
    /// </summary>
    private DesktopApp Start(string profile, Uri? backend = null) =>
        DesktopApp.Start(new DesktopOptions { DataDir = temp.File(profile), Backend = backend });

    [Fact]
    public async Task Two_profiles_side_by_side_keep_their_own_data_device_and_backend()
    {
        // Both apps are alive at once, so folders, device identities and server addresses would
        // clash if they were shared.
        await using var first = Start("first");
        await using var second = Start("second");
        first.ConnectBackend();
        second.ConnectBackend();

        first.Preferences.SetString("name", "Ana");
        first.Quit();
        second.Quit();

        Assert.NotEqual(first.Backend!.Origin, second.Backend!.Origin);
        Assert.True(first.Backend.IsEmbedded);
        // The data folder is a direct child of the DataDir given in the options, not that
        // directory itself.
        Assert.Equal(temp.File("first"), Path.GetDirectoryName(first.Folders.DataFolder));
        Assert.True(Directory.Exists(Path.Combine(first.Folders.DataFolder, "server")));
        Assert.NotEqual(
            first.World.RequireService<IDeviceIdentity>().DeviceId,
            second.World.RequireService<IDeviceIdentity>().DeviceId);
        Assert.Equal("", new PreferencesStore(second.Preferences.FilePath, second.Log).GetString("name"));
        // A new store on the same path reads the file, so this shows that the value reached the
        // disk and not just the first app's memory.
        Assert.Equal("Ana", new PreferencesStore(first.Preferences.FilePath, first.Log).GetString("name"));
    }

    [Fact]
    public async Task A_shared_backend_is_used_as_given_and_nothing_is_started_locally()
    {
        // The test starts nothing at this address, so ConnectBackend has to succeed without an
        // answer from it.
        var shared = new Uri("http://127.0.0.1:9/");
        await using var app = Start("player", shared);

        app.ConnectBackend();

        Assert.False(app.Backend!.IsEmbedded);
        Assert.Equal(shared, app.World.RequireService<CloudAppOptions>().Origin);
        Assert.Equal(shared, app.World.RequireService<CloudApp>().Options.Origin);
        // The embedded backend is what creates the "server" folder, as the first test shows, so
        // its absence means that no local server was set up.
        Assert.False(Directory.Exists(Path.Combine(app.Folders.DataFolder, "server")));
    }

    [Fact]
    public async Task The_embedded_backend_answers_over_http()
    {
        await using var app = Start("player");
        app.ConnectBackend();

        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(app.Backend!.Origin, "/"));

        // any answer will do: the server is up on loopback
        Assert.True((int)response.StatusCode is >= 200 and < 500);
        Assert.True(app.Backend.Origin.IsLoopback);
    }

    [Fact]
    public async Task Backend_session_secrets_go_to_the_credential_store_not_the_preferences()
    {
        await using var app = Start("player");
        app.ConnectBackend();
        var persistence = app.World.RequireService<CloudAppOptions>().Credentials;

        persistence.Save("refresh", "secret-token-123");
        // Quit comes before the preferences file is read, so the search covers what the app leaves
        // on disk when it closes.
        app.Quit();

        Assert.Equal("secret-token-123", persistence.Load("refresh"));
        // The credential store files the entry under a prefixed name: "refresh" becomes
        // "cloud.refresh".
        Assert.True(app.Credentials.TryLoad("cloud.refresh", out _));
        Assert.DoesNotContain("secret-token-123", File.ReadAllText(app.Preferences.FilePath));
        persistence.Clear("refresh");
        // A cleared entry loads as null, not as an exception.
        Assert.Null(persistence.Load("refresh"));
    }

    [Fact]
    public async Task The_app_captures_its_frame_into_the_cache_folder()
    {
        await using var app = Start("player");
        // The 960 pixels of height are filled by a 9:16 canvas, 960 × 9 / 16 = 540 wide, which
        // leaves 900 - 540 = 360 pixels of the width for the bars.
        app.SetWindowPixels(new Vector2(900, 960));

        var path = app.World.RequireService<IScreenCapture>().CaptureToCacheFile("shot.png");

        Assert.Equal(Path.Combine(app.Folders.CacheFolder, "shot.png"), path);
        using var bitmap = SKBitmap.Decode(path);
        // the canvas area of a 900×960 window, without the bars beside it
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
    }
}
