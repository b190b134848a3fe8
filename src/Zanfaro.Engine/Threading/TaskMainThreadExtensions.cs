using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Threading;

public static class TaskMainThreadExtensions
{
    /// <summary>Runs the continuation on the main loop of the current world once the task has finished.</summary>
    public static void ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        ContinueWithOnMainThread(task, World.Current.MainThread, continuation);

    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var queue = World.Current.MainThread;
        task.ContinueWith(t => queue.Post(() => continuation(t)), TaskScheduler.Default);
    }

    public static void ContinueWithOnMainThread(this Task task, MainThreadQueue queue, Action<Task> continuation) =>
        task.ContinueWith(t => queue.Post(() => continuation(t)), TaskScheduler.Default);
}
