namespace Engine.Core;

/// <summary>A clock that moves only when told to; lets tests step frames with exact time.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    /// <summary>Moves the clock to <paramref name="time"/> if it is later, so paced runs take no real time.</summary>
    public void WaitUntil(double time)
    {
        if (time > Now) Now = time;
    }
}
