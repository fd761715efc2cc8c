namespace Engine.Animation.Skeletal;

/// <summary>
/// One animation played on one track of an <see cref="AnimationState"/>, current or queued behind another.
/// Its events are raised after the state operation or update that caused them, in the order they happened.
/// </summary>
public sealed class TrackEntry
{
    private int[] _rotationDirections = [];

    internal TrackEntry(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds this entry has played (its time scale applied); may be set to jump in the animation.</summary>
    public float TrackTime
    {
        get => _trackTime;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "track time must be finite and non-negative");
            _trackTime = value;
        }
    }

    private float _trackTime;

    /// <summary>Seconds still to wait, for the first entry of an empty track added with a delay, before it plays.</summary>
    public float Delay { get; internal set; }

    /// <summary>Multiplies the time the state advances this entry by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>How much of the pose below this entry's timelines replace (1 all of it).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The entry queued to play after this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>This entry's track time at which <see cref="Next"/> takes over.</summary>
    internal float NextStart { get; set; }

    /// <summary>Where the animation is: the track time wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = Animation.Duration;
            if (Loop) return duration > 0 ? _trackTime % duration : 0f;
            return Math.Min(_trackTime, duration);
        }
    }

    /// <summary>A non-looping entry's single completion has happened.</summary>
    internal bool Completed { get; set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    /// <summary>
    /// Forgets the turning directions this entry keeps for its rotation blends, so the next apply takes the
    /// shorter way round afresh (for an entry that starts over from a pose other than the one it left).
    /// </summary>
    public void ResetRotationDirections() => Array.Clear(_rotationDirections);

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> degrees, keeping an earlier direction.</summary>
    internal float RotationStep(int timelineIndex, float from, float to)
    {
        if (_rotationDirections.Length < Animation.Timelines.Count) Array.Resize(ref _rotationDirections, Animation.Timelines.Count);
        var diff = to - from;
        diff -= MathF.Round(diff / 360f) * 360f; // -180..180
        var kept = _rotationDirections[timelineIndex];
        // Past a quarter turn, a sign change means the shorter way flipped sides, not that the motion reversed.
        if (kept != 0 && MathF.Sign(diff) != kept && MathF.Abs(diff) > 90f) diff += 360f * kept;
        if (diff != 0) _rotationDirections[timelineIndex] = MathF.Sign(diff);
        return diff;
    }

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);

    public override string ToString() => $"{Animation.Name} (track {TrackIndex})";
}
