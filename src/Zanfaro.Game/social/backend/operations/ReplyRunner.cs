using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Threading;

namespace SocialApp;

/// <summary>
/// The backend's reply convention: the request runs on a worker and fills its reply record there; the callback
/// then runs on the main loop. A failure is written into the reply and never thrown to the caller.
/// </summary>
internal sealed class ReplyRunner(MainThreadQueue mainThread, EngineLog log)
{
    public EngineLog Log => log;

    /// <summary>Runs <paramref name="work"/> on a worker; <paramref name="failed"/> fills the reply when it throws.</summary>
    public void Run<TReply>(TReply reply, Action<TReply>? callback, Func<TReply, Task> work, Action<TReply, Exception> failed)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await work(reply).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failed(reply, e);
            }
            if (callback is not null)
            {
                mainThread.Post(() => callback(reply));
            }
        });
    }

    /// <summary>Runs <paramref name="work"/> on a worker and <paramref name="onComplete"/> on the main loop afterwards, whatever the outcome.</summary>
    public Task Run(Func<Task> work, Action? onComplete, string what)
    {
        return Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log.Warning($"{what} failed: {e.Message}");
            }
            if (onComplete is not null)
            {
                mainThread.Post(onComplete);
            }
        });
    }

    public void Post(Action action) => mainThread.Post(action);

    public static bool IsCancel(Exception e) => e is OperationCanceledException;
}
