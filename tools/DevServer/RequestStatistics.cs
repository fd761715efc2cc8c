namespace DevServer;

/// <summary>
/// Counts requests and body bytes per request path (runs of '/' collapsed) and keeps the most recent finished
/// requests. Thread-safe; <see cref="Reset"/> may be called while replies run.
/// </summary>
public sealed class RequestStatistics
{
    /// <summary>How many finished requests <see cref="CompletedRequests"/> keeps; older ones are dropped.</summary>
    public const int RecordLimit = 10_000;

    private StatisticsGeneration _current = new(RecordLimit);

    public long TotalRequests => Current.Requests;

    public long TotalBytesSent => Current.BytesSent;

    /// <summary>Finished requests in completion order (at most <see cref="RecordLimit"/>).</summary>
    public IReadOnlyList<RequestRecord> CompletedRequests => Current.Records;

    private StatisticsGeneration Current => Volatile.Read(ref _current);

    /// <summary>Counters of one path; <see cref="PathStatistics.Empty"/> when it saw no request.</summary>
    public PathStatistics Get(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Current.Paths.TryGetValue(RequestPaths.Normalize(path), out var counters)
            ? counters.Snapshot()
            : PathStatistics.Empty;
    }

    public IReadOnlyDictionary<string, PathStatistics> Snapshot() =>
        Current.Paths.ToDictionary(pair => pair.Key, pair => pair.Value.Snapshot(), StringComparer.Ordinal);

    public void Reset() => Volatile.Write(ref _current, new StatisticsGeneration(RecordLimit));

    internal StatisticsGeneration BeginGeneration() => Current;
}
