namespace DevServer;

/// <summary>
/// A misbehaviour of the content server for one path, set through <see cref="FaultTable"/>. Byte counts are counted
/// within the reply's body (after any range is applied), not from the start of the file.
/// </summary>
public sealed class Fault
{
    private Fault(FaultKind kind, long bytes)
    {
        Kind = kind;
        Bytes = bytes;
    }

    public FaultKind Kind { get; }

    /// <summary>Body bytes before a stall, reset or close, or bytes per second for <see cref="FaultKind.Slow"/>; 0 otherwise.</summary>
    public long Bytes { get; }

    public static Fault StallAfter(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return new Fault(FaultKind.StallAfter, bytes);
    }

    public static Fault ResetAfter(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return new Fault(FaultKind.ResetAfter, bytes);
    }

    public static Fault CloseAfter(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return new Fault(FaultKind.CloseAfter, bytes);
    }

    public static Fault WrongBytes() => new(FaultKind.WrongBytes, 0);

    public static Fault NotFound() => new(FaultKind.NotFound, 0);

    public static Fault ServerError() => new(FaultKind.ServerError, 0);

    public static Fault IgnoreRange() => new(FaultKind.IgnoreRange, 0);

    public static Fault Slow(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        return new Fault(FaultKind.Slow, bytesPerSecond);
    }

    public static Fault RangeNotSatisfiable() => new(FaultKind.RangeNotSatisfiable, 0);

    public override string ToString() => Kind switch
    {
        FaultKind.StallAfter or FaultKind.ResetAfter or FaultKind.CloseAfter => $"{Kind}({Bytes})",
        FaultKind.Slow => $"{Kind}({Bytes} B/s)",
        _ => Kind.ToString(),
    };
}
