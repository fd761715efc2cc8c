namespace Engine.Tasks;

/// <summary>
/// Refers to one call or wait of a <see cref="FrameScheduler"/>; a plain value over a versioned slot, so it costs
/// no allocation and goes stale, reading <see cref="ScheduleState.Done"/>, once the work has run or was cancelled.
/// <see cref="Cancel"/> may be called from any thread; the default handle refers to nothing.
/// </summary>
public readonly struct ScheduleHandle
{
    private readonly FrameScheduler? _scheduler;
    private readonly int _slot;
    private readonly int _version;

    internal ScheduleHandle(FrameScheduler scheduler, int slot, int version)
    {
        _scheduler = scheduler;
        _slot = slot;
        _version = version;
    }

    /// <summary>Exact on the main thread; from another thread a snapshot that the main thread may have passed.</summary>
    public ScheduleState State => _scheduler?.StateOf(_slot, _version) ?? ScheduleState.Done;

    /// <summary>
    /// Drops the work if it has not started: on the main thread it leaves its queue at once; from another thread
    /// it is taken out at the next stage boundary and never runs. A wait being polled is not polled again;
    /// a call already running finishes. Cancelling twice, or after the work ended, does nothing.
    /// </summary>
    public void Cancel() => _scheduler?.Cancel(_slot, _version);
}
