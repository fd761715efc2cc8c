using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// Everything counted since the last reset. A reset starts a new generation, so replies still running from before
/// it keep counting into the old one and cannot leak into the new figures.
/// </summary>
internal sealed class StatisticsGeneration
{
    private readonly int _recordLimit;
    private readonly ConcurrentQueue<RequestRecord> _records = new();
    private long _requests;
    private long _bytesSent;

    public StatisticsGeneration(int recordLimit) => _recordLimit = recordLimit;

    public ConcurrentDictionary<string, PathCounters> Paths { get; } = new(StringComparer.Ordinal);

    public long Requests => Interlocked.Read(ref _requests);

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public IReadOnlyList<RequestRecord> Records => [.. _records];

    public PathCounters GetOrAdd(string path) =>
        Paths.TryGetValue(path, out var counters) ? counters : Paths.GetOrAdd(path, _ => new PathCounters(this));

    public void AddRequest() => Interlocked.Increment(ref _requests);

    public void AddBytes(long bytes) => Interlocked.Add(ref _bytesSent, bytes);

    public void AddRecord(RequestRecord record)
    {
        _records.Enqueue(record);
        while (_records.Count > _recordLimit && _records.TryDequeue(out _))
        {
        }
    }
}
