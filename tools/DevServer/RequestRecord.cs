namespace DevServer;

/// <summary>One finished request as the server saw it.</summary>
/// <param name="Method">HTTP method.</param>
/// <param name="Path">Request path with runs of '/' collapsed.</param>
/// <param name="Range">The Range header as received, or null when the request had none.</param>
/// <param name="StatusCode">Status sent (for an aborted reply, the status its headers carried).</param>
/// <param name="BytesSent">Body bytes handed to the connection.</param>
/// <param name="Aborted">The connection was aborted (by the client, a reset fault or the server stopping).</param>
/// <param name="Duration">From the start of the request to the end of its handling.</param>
public sealed record RequestRecord(
    string Method,
    string Path,
    string? Range,
    int StatusCode,
    long BytesSent,
    bool Aborted,
    TimeSpan Duration)
{
    public override string ToString() =>
        $"{Method} {Path} range={Range ?? "-"} -> {StatusCode} {BytesSent} bytes{(Aborted ? " (aborted)" : "")} {Duration.TotalMilliseconds:0.0} ms";
}
