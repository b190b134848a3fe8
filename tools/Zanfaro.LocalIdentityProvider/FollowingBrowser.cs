using System.Net;
using Zanfaro.Engine.Platform;

namespace Zanfaro.LocalIdentity;

/// <summary>
/// Plays the system browser: asked to open an address, it loads it over HTTP and follows the provider's redirect
/// to the app's loopback address, as a browser does once the player has signed in.
/// </summary>
public sealed class FollowingBrowser : IUrlOpener, IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };
    private readonly List<string> opened = [];
    private readonly List<Task> visits = [];
    private string? lastRedirect;

    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (opened)
            {
                return [.. opened];
            }
        }
    }

    /// <summary>The loopback address the provider sent the browser to, once it has been loaded.</summary>
    public string? LastRedirect => Volatile.Read(ref lastRedirect);

    /// <summary>The status of the app's page at the loopback address, once it has answered.</summary>
    public HttpStatusCode? AppPageStatus { get; private set; }

    public UrlOpenResult Open(string url)
    {
        if (!UrlPolicy.TryValidate(url, out _, out var reason))
        {
            return new UrlOpenResult(UrlOpenStatus.Refused, reason);
        }
        lock (opened)
        {
            opened.Add(url);
            visits.Add(Task.Run(() => VisitAsync(url)));
        }
        return UrlOpenResult.Opened;
    }

    /// <summary>Loads the loopback address once more, as a second answer would; false when nothing answers there.</summary>
    public bool LoopbackAnswersAgain()
    {
        try
        {
            using var response = http.GetAsync(LastRedirect).GetAwaiter().GetResult();
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Task[] pending;
        lock (opened)
        {
            pending = [.. visits];
        }
        Task.WaitAll(pending, TimeSpan.FromSeconds(20));
        http.Dispose();
    }

    private async Task VisitAsync(string url)
    {
        try
        {
            await FollowAsync(url).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // the app stopped listening before the browser came back
        }
    }

    private async Task FollowAsync(string url)
    {
        using var provider = await http.GetAsync(url).ConfigureAwait(false);
        if (provider.StatusCode != HttpStatusCode.Found || provider.Headers.Location is not { } location)
        {
            // the provider shows a page and never sends the browser back
            return;
        }
        Volatile.Write(ref lastRedirect, location.ToString());
        using var app = await http.GetAsync(location).ConfigureAwait(false);
        AppPageStatus = app.StatusCode;
    }
}
