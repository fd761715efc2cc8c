namespace DevServer;

/// <summary>Per-request counters, stored as a feature of the request by the tracking middleware.</summary>
internal sealed class RequestTracker
{
    private readonly PathCounters _counters;
    private long _bytesSent;

    public RequestTracker(PathCounters counters) => _counters = counters;

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Set when the server itself aborted the connection (reset fault, stopping).</summary>
    public bool Aborted { get; set; }

    public void AddBytes(long bytes)
    {
        Interlocked.Add(ref _bytesSent, bytes);
        _counters.AddBytes(bytes);
    }
}
