using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Media;

/// <summary>
/// Draws deferred pictures ahead of their first use on a few threads of its own, shared by the whole process:
/// the thread pool stays free for the embedded backend and the app's own work, and the main loop keeps its core.
/// The latest batch goes first, in its own order; a picture nobody holds any more is skipped.
/// </summary>
public static class PictureWarmUp
{
    private static readonly object Gate = new();
    private static readonly LinkedList<Batch> Batches = new();
    private static readonly int MaxWorkers = Math.Max(1, Environment.ProcessorCount / 2);
    private static int workers;

    /// <returns>Done when every picture of this batch is drawn (or disposed, or dropped, before its turn).</returns>
    public static Task PrepareOnWorkers(IReadOnlyList<Picture> pictures)
    {
        if (pictures.Count == 0)
        {
            return Task.CompletedTask;
        }
        var batch = new Batch(pictures);
        lock (Gate)
        {
            Batches.AddFirst(batch);
            var wanted = Math.Min(MaxWorkers, Batches.Sum(b => b.Remaining));
            while (workers < wanted)
            {
                workers++;
                new Thread(Work) { IsBackground = true, Name = "Picture warm-up" }.Start();
            }
        }
        return batch.Done.Task;
    }

    private static void Work()
    {
        while (true)
        {
            Picture? picture;
            Batch? batch;
            lock (Gate)
            {
                (picture, batch) = NextLocked();
                if (picture is null || batch is null)
                {
                    workers--;
                    if (workers == 0)
                    {
                        NativeHeap.ReleaseFreed();
                    }
                    return;
                }
                batch.InFlight++;
            }
            try
            {
                picture.Prepare();
            }
            catch (Exception)
            {
                // drawn again, and the fault seen, where the picture is first needed
            }
            lock (Gate)
            {
                batch.InFlight--;
                FinishIfDoneLocked(batch);
            }
        }
    }

    /// <summary>The next picture still held by someone, newest batch first; batches that have run out are finished.</summary>
    private static (Picture?, Batch?) NextLocked()
    {
        for (var node = Batches.First; node is not null;)
        {
            var batch = node.Value;
            var next = node.Next;
            while (batch.TryTake(out var picture))
            {
                if (picture is { IsReady: false, IsDisposed: false })
                {
                    return (picture, batch);
                }
            }
            FinishIfDoneLocked(batch);
            node = next;
        }
        return (null, null);
    }

    private static void FinishIfDoneLocked(Batch batch)
    {
        if (batch.Remaining == 0 && batch.InFlight == 0 && batch.Done.TrySetResult())
        {
            Batches.Remove(batch);
        }
    }

    private sealed class Batch(IReadOnlyList<Picture> pictures)
    {
        // weak, so the pictures of a scene that is gone are not drawn for nothing
        private readonly Queue<WeakReference<Picture>> queue = new(pictures.Select(p => new WeakReference<Picture>(p)));

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Remaining => queue.Count;

        public int InFlight { get; set; }

        public bool TryTake(out Picture? picture)
        {
            picture = null;
            if (!queue.TryDequeue(out var reference))
            {
                return false;
            }
            reference.TryGetTarget(out picture);
            return true;
        }
    }
}
