using System.Collections.Concurrent;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Media;

/// <summary>Draws deferred pictures on workers ahead of their first use, in the order given.</summary>
public static class PictureWarmUp
{
    /// <summary>
    /// Prepares the pictures on threads of their own, on half the cores: the thread pool stays free for the
    /// embedded backend and the app's own work, and the main loop keeps its core. Then gives the drawing's freed
    /// scratch memory back to the system.
    /// </summary>
    /// <returns>Done when every picture is drawn (or disposed before its turn).</returns>
    public static Task PrepareOnWorkers(IReadOnlyList<Picture> pictures)
    {
        var queue = new ConcurrentQueue<Picture>(pictures);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var workers = Math.Max(1, Math.Min(pictures.Count, Environment.ProcessorCount / 2));
        var running = workers;
        for (var i = 0; i < workers; i++)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    while (queue.TryDequeue(out var picture))
                    {
                        picture.Prepare();
                    }
                }
                catch (Exception e)
                {
                    // the picture is drawn again, and the fault seen, where it is first needed
                    done.TrySetException(e);
                }
                if (Interlocked.Decrement(ref running) == 0)
                {
                    NativeHeap.ReleaseFreed();
                    done.TrySetResult();
                }
            })
            {
                IsBackground = true,
                Name = "Picture warm-up",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
        return done.Task;
    }
}
