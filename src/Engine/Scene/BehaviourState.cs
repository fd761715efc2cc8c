namespace Engine.Scene;

/// <summary>
/// Where a behaviour stands in its lifecycle; only the scene moves it on. Awake runs once on leaving
/// <see cref="Created"/>, Start once on reaching <see cref="Started"/>; the enable hook is in effect in
/// <see cref="StartQueued"/> and <see cref="Started"/>, and the Start queue holds exactly the behaviours in
/// <see cref="StartQueued"/> and <see cref="StartQueuedDisabled"/>.
/// </summary>
internal enum BehaviourState
{
    /// <summary>Awake has not run: its object has not been active since the behaviour was added.</summary>
    Created,

    /// <summary>Awake ran; not enabled since, or its queued Start found it disabled.</summary>
    Awake,

    /// <summary>Enabled (its enable hook ran) and waiting in the Start queue.</summary>
    StartQueued,

    /// <summary>Disabled again while in the Start queue; the queue drops it and its next enable queues it anew.</summary>
    StartQueuedDisabled,

    /// <summary>Started and enabled: its per-frame hooks run.</summary>
    Started,

    /// <summary>Started, then disabled.</summary>
    StartedDisabled,
}
