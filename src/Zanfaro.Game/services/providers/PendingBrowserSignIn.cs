using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Threading;

namespace Zanfaro.Game.Services.Providers;

/// <summary>
/// The one browser sign-in a provider button may have going: started on a worker, answered on the main thread,
/// stopped (and its loopback port closed) when the component goes away.
/// </summary>
internal sealed class PendingBrowserSignIn
{
    private CancellationTokenSource? running;

    public bool IsRunning => running is not null;

    /// <returns>False when a sign-in of this provider is already waiting for the browser.</returns>
    public bool Start(World world, ProviderClientSettings settings, string scope, float timeoutSeconds, Action<BrowserSignInResult> answered)
    {
        if (running is not null)
        {
            return false;
        }
        var stop = new CancellationTokenSource();
        running = stop;
        var opener = world.GetService<IUrlOpener>();
        Func<string, UrlOpenResult> open = url => opener?.Open(url) ?? new UrlOpenResult(UrlOpenStatus.Failed, "no URL opener on this device");
        var timeout = timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : BrowserSignIn.DefaultTimeout;
        Task.Run(() => BrowserSignIn.RunAsync(settings, scope, open, timeout, stop.Token)).ContinueWithOnMainThread(world.MainThread, task =>
        {
            running = null;
            stop.Dispose();
            answered(task.IsCompletedSuccessfully
                ? ((Task<BrowserSignInResult>)task).Result
                : BrowserSignInResult.Failed(task.Exception?.GetBaseException().Message ?? "the sign-in stopped"));
        });
        return true;
    }

    public void Stop()
    {
        try
        {
            running?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
