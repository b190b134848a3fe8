/*
 * Hands the outcome of a task to callbacks on the main thread of the world that is current when
 * Then is called, not when the task ends. The overload for tasks without a result wraps its task
 * in one that yields a value and passes it to the generic one.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Threading;

namespace Zanfaro.Game.Demos;

/// <summary>Server answers brought back to the main thread as done, cancelled or failed.</summary>
public static class DemoTasks
{
    public static void Then<T>(this Task<T> task, Action<T> done, Action<Exception> failed, Action? cancelled = null) =>
        task.ContinueWithOnMainThread(World.Current.MainThread, t =>
        {
            if (t.IsCanceled)
            {
                (cancelled ?? (() => failed(new OperationCanceledException())))();
            }
            else if (t.IsFaulted)
            {
                // Unwraps the AggregateException, so the callback gets the innermost error and can
                // test its type.
                failed(t.Exception!.GetBaseException());
            }
            else
            {
                done(((Task<T>)t).Result);
            }
        });

    /// <summary>
    /// GetResult rethrows the error of a faulted task, which faults the wrapper and so reaches
    /// failed; without it the wrapper would report done.
    /// </summary>
    public static void Then(this Task task, Action done, Action<Exception> failed, Action? cancelled = null) =>
        task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default).Then(_ => done(), failed, cancelled);
}
