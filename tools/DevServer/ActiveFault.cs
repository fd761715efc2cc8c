namespace DevServer;

/// <summary>A fault while it is set for a path; <see cref="Released"/> fires when it is cleared or replaced.</summary>
internal sealed class ActiveFault
{
    private readonly CancellationTokenSource _released = new();

    public ActiveFault(Fault fault) => Fault = fault;

    public Fault Fault { get; }

    public CancellationToken Released => _released.Token;

    // The source is never disposed: replies may still hold its token, and it owns no timer.
    public void Release() => _released.Cancel();
}
