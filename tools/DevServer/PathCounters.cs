/*
 * Adds each request and its body bytes to one path's figures, then to the totals of the generation
 * that owns them.
 */
namespace DevServer;

/// <summary>Live counters of one path within one statistics generation.</summary>
internal sealed class PathCounters
{
    private readonly StatisticsGeneration _owner;
    private readonly List<string?> _ranges = [];
    private long _requests;
    private long _bytesSent;

    public PathCounters(StatisticsGeneration owner) => _owner = owner;

    public void AddRequest(string? range)
    {
        lock (_ranges)
        {
            _ranges.Add(range);
        }

        Interlocked.Increment(ref _requests);
        _owner.AddRequest();
    }

    public void AddBytes(long bytes)
    {
        Interlocked.Add(ref _bytesSent, bytes);
        _owner.AddBytes(bytes);
    }

    public PathStatistics Snapshot()
    {
        // Only the list is copied under the lock; the counters are read afterwards, so Requests
        // can differ from the number of Ranges while requests arrive.
        string?[] ranges;
        lock (_ranges)
        {
            ranges = [.. _ranges];
        }

        return new PathStatistics(Interlocked.Read(ref _requests), Interlocked.Read(ref _bytesSent), ranges);
    }
}
