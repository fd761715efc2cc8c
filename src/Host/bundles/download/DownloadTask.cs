using System.Globalization;
using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// One download of one bundle file into the persistent cache, resumable through a temporary file named after the
/// expected CRC-32. Created and driven by <see cref="DownloaderModule"/>: the constructor, <see cref="Execute"/>'s
/// first step, <see cref="Cancel"/>, <see cref="Destroy"/> and <see cref="Completed"/> run on the main thread; the
/// transfer runs on worker threads and reports only through <see cref="TaskState"/>, <see cref="Progress"/> and
/// <see cref="ProgressChanged"/>, all read and written with full barriers. A task is used for one attempt only.
/// </summary>
public sealed partial class DownloadTask
{
    public const int BufferSize = 32768;

    public readonly string url;
    public readonly long totalLength;
    public readonly uint crc;
    public readonly string cachePath;
    public readonly Action<float>? onProgressValueChanged;
    public readonly Action? onStarted;
    public readonly Action<bool>? onCompleted;
    public readonly Action? OnCanceled;
    public readonly CancellationTokenSource? source;
    public readonly DownloadingPriority downloadingPriority;

    /// <summary>Game time of the start or of the last reported progress; kept by the queue on the main thread.</summary>
    public float downloadTime;

    /// <summary>Watches <see cref="source"/> while the task waits in the queue; the queue's own.</summary>
    internal CancellationTokenRegistration waitingWatch;

    private volatile HttpRequestMessage? request;
    private volatile HttpResponseMessage? response;
    private FileStream? _stream;
    private readonly Lock streamLock = new();
    private long fileLength;
    private volatile float _progress;
    private volatile bool _progressChanged;
    private volatile int _taskState;
    private volatile string _error = "";

    // Whoever wins this flag (0 -> 1) decides the final state; the state itself is published only after the
    // winner has finished with the files, so a final state always describes files already in place.
    private int _claimed;

    // Cancelled by Cancel and Destroy: aborts the exchange and any pending read or write of the transfer.
    private readonly CancellationTokenSource _abort = new();

    // Taken once so a caller may dispose its source after cancelling it.
    private readonly CancellationToken _sourceToken;

    public DownloadTask(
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
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(cachePath);
        ArgumentOutOfRangeException.ThrowIfNegative(totalLength);
        source = cts;
        _sourceToken = cts?.Token ?? CancellationToken.None;
        this.url = url;
        this.totalLength = totalLength;
        this.crc = crc;
        this.cachePath = cachePath;
        this.onProgressValueChanged = onProgressValueChanged;
        this.onStarted = onStarted;
        this.onCompleted = onCompleted;
        OnCanceled = onCanceled;
        this.downloadingPriority = downloadingPriority;
        TempPath = cachePath + crc.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The transfer buffer of <see cref="BufferSize"/> bytes: made when the body starts to arrive and dropped when the
    /// transfer ends, so that waiting tasks hold none. Worker side only.
    /// </summary>
    public byte[]? BufferRead { get; private set; }

    /// <summary>The partial file: <see cref="cachePath"/> followed by <see cref="crc"/> in decimal digits.</summary>
    public string TempPath { get; }

    public DownloadTaskState TaskState => (DownloadTaskState)_taskState;

    /// <summary>Why the task ended without success; empty until then.</summary>
    public string Error => _error;

    /// <summary>Bytes in the partial file over <see cref="totalLength"/>; 1 once the transfer is complete.</summary>
    public float Progress => _progress;

    /// <summary>Set by the transfer when <see cref="Progress"/> changed; cleared by the queue when it reports.</summary>
    public bool ProgressChanged
    {
        get => _progressChanged;
        set => _progressChanged = value;
    }

    private bool IsClaimed => Volatile.Read(ref _claimed) != 0;

    /// <summary>Starts the attempt: <see cref="onStarted"/> on the calling (main) thread, the transfer on a worker.</summary>
    public void Execute()
    {
        try
        {
            onStarted?.Invoke();
        }
        catch (Exception e)
        {
            // A caller's broken callback must not leave the task hanging until the stall time-out.
            global::Engine.Diagnostics.Log.Exception(e);
        }

        _progress = 0;
        if (IsClaimed) return;
        _ = Task.Run(TransferAsync);
    }

    /// <summary>Ends a task that has not ended yet as <see cref="DownloadTaskState.Canceled"/>; the partial file stays.</summary>
    public void Cancel() => End(DownloadTaskState.Canceled, CancelText());

    /// <summary>Ends a task that has not ended yet as <see cref="DownloadTaskState.Destroyed"/>; the partial file stays.</summary>
    public void Destroy() => End(DownloadTaskState.Destroyed, "Destroy:" + url);

    /// <summary>Closes the temporary file if it is open (either thread).</summary>
    public void CloseStream() => CloseStream(flushToDisk: false);

    /// <summary>Calls the caller's callback for the final state; main thread, once, by the queue.</summary>
    public void Completed()
    {
        switch (TaskState)
        {
            case DownloadTaskState.Canceled:
                OnCanceled?.Invoke();
                break;
            case DownloadTaskState.Success:
                onCompleted?.Invoke(true);
                break;
            default:
                onCompleted?.Invoke(false);
                break;
        }
    }

    public void InvokeProgressChangedCallback() => onProgressValueChanged?.Invoke(_progress);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "uri: {0} downloadingPriority:{1}  _taskState: {2}  Error: {3}",
            LastSegment(url), downloadingPriority, TaskState, Error);

    private void End(DownloadTaskState state, string error)
    {
        if (!TryClaim()) return;
        Publish(state, error);
        try
        {
            _abort.Cancel();
        }
        catch (AggregateException e)
        {
            global::Engine.Diagnostics.Log.Exception(e);
        }

        var reply = response;
        response = null;
        request = null;
        reply?.Dispose();
        CloseStream();
    }

    private bool TryClaim() => Interlocked.CompareExchange(ref _claimed, 1, 0) == 0;

    private void Publish(DownloadTaskState state, string? error)
    {
        if (error is not null) _error = error;
        _taskState = (int)state;
    }

    private void CloseStream(bool flushToDisk)
    {
        lock (streamLock)
        {
            var stream = _stream;
            if (stream is null) return;
            _stream = null;
            try
            {
                stream.Flush(flushToDisk);
            }
            finally
            {
                stream.Dispose();
            }
        }
    }

    private void SetProgress(float progress)
    {
        _progress = progress;
        _progressChanged = true;
    }

    private string CancelText() => "下载取消:" + url;

    private static string LastSegment(string address)
    {
        var path = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.AbsolutePath : address;
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
