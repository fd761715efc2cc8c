using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.ModuleImpl;

// The waiting lists. A waiting task can end only through its cancellation source, so the lists are swept only in a
// pass after some source of a waiting task was cancelled: a frame's cost does not grow with the number waiting.
public sealed partial class DownloaderModule
{
    // Set from whichever thread cancels a waiting task's source; cleared by the pass that sweeps the waiting lists.
    private volatile bool _waitingCancelled;

    private void Enqueue(DownloadTask task)
    {
        if (task.downloadingPriority == DownloadingPriority.High) pendingStackHigh.Add(task);
        else pendingQueueNormal.Enqueue(task);
        // A destroyed queue never sweeps again; the watch would only keep it reachable from the source.
        if (task.source is null || destroyed) return;
        // A source already cancelled runs the callback at once.
        task.waitingWatch = task.source.Token.UnsafeRegister(
            static state => ((DownloaderModule)state!)._waitingCancelled = true, this);
    }

    private static void StopWatching(DownloadTask task) => task.waitingWatch.Unregister();

    /// <summary>The sweep of both waiting lists, in list order, when a waiting task's source has been cancelled.</summary>
    private void SweepWaiting()
    {
        if (!_waitingCancelled) return;
        // Cleared first: a source cancelled during this sweep is seen by the next one.
        _waitingCancelled = false;
        Sweep(pendingStackHigh, running: false);
        var count = pendingQueueNormal.Count;
        for (var i = 0; i < count; i++)
        {
            // One full turn of the queue keeps the order of those that stay.
            var task = pendingQueueNormal.Dequeue();
            if (!HasEnded(task))
            {
                pendingQueueNormal.Enqueue(task);
                continue;
            }

            StopWatching(task);
            _swept.Add(task);
        }

        if (_swept.Count > 0) TakeSwept();
    }

    /// <summary>Drops the watches of the tasks left waiting in a destroyed queue, which is never swept again.</summary>
    private void StopWatchingWaiting()
    {
        foreach (var task in pendingStackHigh) StopWatching(task);
        foreach (var task in pendingQueueNormal) StopWatching(task);
    }
}
