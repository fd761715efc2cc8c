namespace DevServer;

/// <summary>A snapshot of the counters of one request path.</summary>
/// <param name="Requests">Requests started for the path.</param>
/// <param name="BytesSent">Body bytes handed to the connection for the path.</param>
/// <param name="Ranges">The Range header of each request in arrival order; null for a request without one.</param>
public sealed record PathStatistics(long Requests, long BytesSent, IReadOnlyList<string?> Ranges)
{
    public static PathStatistics Empty { get; } = new(0, 0, []);
}
