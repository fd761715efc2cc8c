using System.Diagnostics;

namespace Engine.Core;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    // Sleeps are whole milliseconds and may end late: they stop about this far short and yielding ends the wait.
    private const double SleepMargin = 0.001;

    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public void WaitUntil(double time)
    {
        for (var remaining = time - Now; remaining > 0; remaining = time - Now)
        {
            if (remaining > SleepMargin) Thread.Sleep(Math.Max(1, (int)((remaining - SleepMargin) * 1000)));
            else Thread.Yield();
        }
    }
}
