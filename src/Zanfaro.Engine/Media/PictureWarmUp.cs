using System.Collections.Concurrent;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Media;

/// <summary>Draws deferred pictures on workers ahead of their first use, in the order given.</summary>
public static class PictureWarmUp
{
    /// <summary>
    /// Prepares the pictures on half the cores, so the main loop and the rest of the start-up keep theirs, then
    /// gives the drawing's freed scratch memory back to the system.
    /// </summary>
    /// <returns>Done when every picture is drawn (or disposed before its turn).</returns>
    public static Task PrepareOnWorkers(IReadOnlyList<Picture> pictures)
    {
        var workers = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        return Task.Run(() =>
        {
            // no buffering: each worker takes the next picture in order, so the first needed are drawn first
            Parallel.ForEach(Partitioner.Create(pictures, EnumerablePartitionerOptions.NoBuffering), workers, picture => picture.Prepare());
            NativeHeap.ReleaseFreed();
        });
    }
}
