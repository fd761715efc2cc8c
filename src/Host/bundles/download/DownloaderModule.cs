using Engine.Networking;
using Kavrogame.Addresssables.Type;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// The queue through which bundle files are downloaded into the persistent cache. Waiting <see cref="DownloadingPriority.High"/>
/// tasks start last in, first out, <see cref="DownloadingPriority.Normal"/> ones first in, first out, at most 3 and 6
/// at once, one of each per frame, never two of the same address together. One loop on the frame loop advances it
/// while there is work: completions and starts at the last-update stage (the first pass at the update stage), progress
/// and the stall time-out at the pre-update stage. Main thread only; nothing here locks.
/// </summary>
public sealed partial class DownloaderModule
{
    public const int MaxConnectionLimit = 50;

    public int MaxConcurrentDownloadingTaskSizeHigh = 3;
    public int MaxConcurrentDownloadingTaskSizeNormal = 6;

    private readonly List<DownloadTask> pendingStackHigh = [];
    private readonly Queue<DownloadTask> pendingQueueNormal = new();
    private readonly List<DownloadTask> downloadingTaskList = [];
    private readonly List<DownloadTask> finishTaskList = [];
    private readonly HashSet<string> Repeat = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _destroyedSource = new();
    private int highCount;
    private int normalCount;
    private int _timeout = 10;
    private bool destroyed;
    private bool _processingPendingQueue;

    /// <summary>True once <see cref="Destroy"/> has run; a destroyed queue never runs anything again.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Cancelled by <see cref="Destroy"/>, so that waits on this queue's work can end.</summary>
    public CancellationToken DestroyedToken => _destroyedSource.Token;

    /// <summary>Waiting <see cref="DownloadingPriority.High"/> tasks.</summary>
    public int PendingHighCount => pendingStackHigh.Count;

    /// <summary>Waiting <see cref="DownloadingPriority.Normal"/> tasks.</summary>
    public int PendingNormalCount => pendingQueueNormal.Count;

    /// <summary>Running tasks of both priorities.</summary>
    public int DownloadingCount => downloadingTaskList.Count;

    /// <summary>Whether the queue's loop is running.</summary>
    public bool IsProcessing => _processingPendingQueue;

    /// <summary>
    /// Prepares the shared HTTP client of the downloads (connection limit, no proxy, no expect-continue, no
    /// time-out of its own). A loop that is running stays the only one.
    /// </summary>
    public void Init()
    {
        _ = DownloadHttpClient.Instance;
        // Clearing the flag while a loop runs would let the next request start a second one.
        if (!_loopRunning) _processingPendingQueue = false;
    }

    /// <summary>
    /// Queues one bundle download. Exactly one of <paramref name="onCompleted"/> and <paramref name="onCanceled"/>
    /// runs later on the main thread, unless the queue is destroyed first. Any callback may be null.
    /// </summary>
    public void DownloadAsestBundleAsync(
        CancellationTokenSource? cts,
        string url,
        long totalLength,
        uint crc,
        string cachePath,
        Action<float>? onProgressValueChanged,
        Action? onStarted,
        Action<bool>? onCompleted,
        Action? onCanceled,
        DownloadingPriority downloadingPriority)
    {
        var task = new DownloadTask(cts, url, totalLength, crc, cachePath, onProgressValueChanged, onStarted,
            onCompleted, onCanceled, downloadingPriority);
        Enqueue(task);
        if (!_processingPendingQueue) StartLoop();
    }

    /// <summary>
    /// Ends the queue for good: running transfers are aborted, waiting tasks dropped, and no callback of any task
    /// runs afterwards. <see cref="DestroyedToken"/> is cancelled.
    /// </summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        foreach (var task in downloadingTaskList) task.Destroy();
        StopWatchingWaiting();
        try
        {
            _destroyedSource.Cancel();
        }
        catch (AggregateException e)
        {
            global::Engine.Diagnostics.Log.Exception(e);
        }
    }

    /// <summary>
    /// The whole body of <paramref name="url"/> as text, or null when the request fails, including one that runs past
    /// <see cref="WebRequest.DefaultTimeout"/> or whose body decodes past <see cref="WebRequest.MaxBodyBytes"/>.
    /// </summary>
    public async Task<string?> DownloadText(string url)
    {
        var request = WebRequest.Get(url);
        await request.SendAsync(DestroyedToken); // a destroyed queue also ends its whole-body fetches
        return KavroUtils.RequestHasErrors(request, out _) ? null : request.Text;
    }

    /// <summary>The whole body of <paramref name="url"/> as bytes, or null when the request fails.</summary>
    public async Task<byte[]?> DownloadBytes(string url)
    {
        var request = WebRequest.Get(url);
        await request.SendAsync(DestroyedToken);
        return KavroUtils.RequestHasErrors(request, out _) ? null : request.Data;
    }
}
