namespace Engine.Tasks;

/// <summary>Where an entry of the <see cref="FrameScheduler"/> stands, as its <see cref="ScheduleHandle"/> sees it.</summary>
public enum ScheduleState
{
    /// <summary>Ran, ended or was cancelled: the handle no longer refers to any work (also the default handle).</summary>
    Done,

    /// <summary>Waiting for its stage, or a wait between two polls.</summary>
    Pending,

    /// <summary>Its call or its poll is running now.</summary>
    Running,
}
