using Engine.Core;
using Engine.Diagnostics;
using Engine.Tasks;
using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.ModuleImpl;

// The loop that advances the queue, one pass per frame, while anything waits or runs.
public sealed partial class DownloaderModule
{
    private readonly List<DownloadTask> _swept = [];

    // Addresses in Repeat that wait behind a running task of another address (the same partial-file name).
    private readonly Dictionary<DownloadTask, List<string>> _waitingBehind = new();
    private bool _loopRunning;

    private bool HasWork => pendingStackHigh.Count > 0 || pendingQueueNormal.Count > 0 || downloadingTaskList.Count > 0;

    private void StartLoop()
    {
        // Set at once, so that further requests in the same frame do not start a second loop.
        _processingPendingQueue = true;
        RunLoopAsync().Forget();
    }

    private async Task RunLoopAsync()
    {
        _loopRunning = true;
        try
        {
            await RunPassesAsync();
            _loopRunning = false;
        }
        catch (Exception e)
        {
            // Only a fault of the queue itself gets here (callbacks are guarded); new work starts no loop while
            // the flag is set, so never leave work behind without one.
            _loopRunning = false;
            _processingPendingQueue = false;
            Log.Exception(e);
            // The restart waits for the next frame, so it cannot recurse here.
            if (!destroyed && HasWork && World.HasCurrent) StartLoop();
        }
    }

    private async Task RunPassesAsync()
    {
        var time = World.Current.Time;
        // The first pass runs at the next update stage, the later ones at the last update stage of their frame.
        await Frames.Next(FrameStage.Update);
        while (true)
        {
            // A destroyed queue stops here without touching any task; the flag stays set.
            if (destroyed) return;
            var now = (float)time.Time;

            SweepWaiting();
            Sweep(downloadingTaskList, running: true);
            CompleteFinished();
            if (destroyed) return;

            if (pendingStackHigh.Count > 0 && highCount < MaxConcurrentDownloadingTaskSizeHigh)
            {
                var candidate = pendingStackHigh[^1];
                if (CanStart(candidate, "Repeat pendingStackHigh检测下载队列正在下载这个url，等待：{0}"))
                {
                    pendingStackHigh.RemoveAt(pendingStackHigh.Count - 1);
                    Start(candidate, now);
                    highCount++;
                }
            }

            if (pendingQueueNormal.Count > 0 && normalCount < MaxConcurrentDownloadingTaskSizeNormal)
            {
                var candidate = pendingQueueNormal.Peek();
                if (CanStart(candidate, "Repeat pendingQueueNormal检测下载队列正在下载这个url，等待：{0}"))
                {
                    pendingQueueNormal.Dequeue();
                    Start(candidate, now);
                    normalCount++;
                }
            }

            await Frames.Next(FrameStage.PreUpdate);
            ReportProgress(now);
            await Frames.Next(FrameStage.LateUpdate);

            if (!HasWork && !destroyed)
            {
                _processingPendingQueue = false;
                return;
            }
        }
    }

    /// <summary>Moves tasks that have ended (cancelling those whose source asks for it) to the finished list.</summary>
    private void Sweep(List<DownloadTask> list, bool running)
    {
        // One compacting pass keeps the remaining order.
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var task = list[i];
            if (!HasEnded(task))
            {
                list[kept++] = task;
                continue;
            }

            _swept.Add(task);
            if (!running)
            {
                StopWatching(task);
                continue;
            }

            if (task.downloadingPriority == DownloadingPriority.High) highCount--;
            else normalCount--;
        }

        if (_swept.Count == 0) return;
        list.RemoveRange(kept, list.Count - kept);
        TakeSwept();
    }

    private static bool HasEnded(DownloadTask task)
    {
        if (task.source is { IsCancellationRequested: true }) task.Cancel();
        return task.TaskState != DownloadTaskState.None;
    }

    /// <summary>Appends the swept tasks to the finished list last to first, as a sweep from the end would meet them.</summary>
    private void TakeSwept()
    {
        for (var i = _swept.Count - 1; i >= 0; i--) finishTaskList.Add(_swept[i]);
        _swept.Clear();
    }

    private void CompleteFinished()
    {
        if (finishTaskList.Count == 0) return;
        foreach (var task in finishTaskList)
        {
            // A callback may destroy the queue; nothing of any task runs after that.
            if (destroyed) break;
            try
            {
                task.Completed();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            ReleaseWaiting(task);
        }

        finishTaskList.Clear();
    }

    /// <summary>Whether no running task has the candidate's address; logs the wait once per address when one has.</summary>
    private bool CanStart(DownloadTask candidate, string waitFormat)
    {
        if (RunningBlocker(candidate) is not { } blocker) return true;
        if (Repeat.Add(candidate.url))
        {
            Log.Error(string.Format(waitFormat, candidate));
            // Waiting behind another address: that task's completion is what lets the address leave Repeat.
            if (!string.Equals(blocker.url, candidate.url, StringComparison.Ordinal)) WaitingBehind(blocker).Add(candidate.url);
        }

        return false;
    }

    private void Start(DownloadTask candidate, float now)
    {
        StopWatching(candidate);
        downloadingTaskList.Add(candidate);
        candidate.downloadTime = now;
        candidate.Execute();
    }

    /// <summary>
    /// The running task with the candidate's address, or with another address whose partial file would have the same
    /// name (bundle "a1" with CRC 23 and bundle "a" with CRC 123): two such transfers would write into one file.
    /// </summary>
    private DownloadTask? RunningBlocker(DownloadTask candidate)
    {
        foreach (var running in downloadingTaskList)
        {
            if (string.Equals(running.url, candidate.url, StringComparison.Ordinal)) return running;
            if (string.Equals(running.TempPath, candidate.TempPath, StringComparison.Ordinal)) return running;
        }

        return null;
    }

    private List<string> WaitingBehind(DownloadTask blocker)
    {
        if (!_waitingBehind.TryGetValue(blocker, out var urls)) _waitingBehind.Add(blocker, urls = []);
        return urls;
    }

    /// <summary>Lets the addresses that waited for <paramref name="task"/> leave <see cref="Repeat"/>, each with the warning.</summary>
    private void ReleaseWaiting(DownloadTask task)
    {
        if (Repeat.Remove(task.url)) LogReleased(task);
        if (!_waitingBehind.Remove(task, out var urls)) return;
        foreach (var url in urls)
        {
            if (Repeat.Remove(url)) LogReleased(task);
        }
    }

    private static void LogReleased(DownloadTask task) => Log.Warning(string.Format("Repeat 删除等待队列里的url：{0}", task));

    private void ReportProgress(float now)
    {
        for (var i = 0; i < downloadingTaskList.Count; i++)
        {
            if (destroyed) return;
            var task = downloadingTaskList[i];
            if (task.ProgressChanged)
            {
                task.downloadTime = now;
                task.ProgressChanged = false;
                try
                {
                    task.InvokeProgressChangedCallback();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            var elapsed = now - task.downloadTime;
            if (elapsed > _timeout && task.TaskState == DownloadTaskState.None)
            {
                Log.Warning(string.Format("下载超时, 超时时间{0}  task: {1}", (int)elapsed, task));
                task.Destroy();
            }
        }
    }
}
