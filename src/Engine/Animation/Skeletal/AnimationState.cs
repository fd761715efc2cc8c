using Engine.Diagnostics;

namespace Engine.Animation.Skeletal;

/// <summary>
/// The tracks of animations that pose one skeleton. Tracks are numbered from 0 up to <see cref="TrackLimit"/>
/// and may be sparse; higher tracks are applied over lower ones. Each track has a current entry and a queue
/// behind it. Events (start, complete, end) are raised after the operation or update that caused them, so a
/// handler may change the tracks freely. Main thread only.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly Queue<(TrackEntry Entry, EventKind Kind)> _events = new();
    private bool _draining;
    private float _timeScale = 1f;
    private int _trackLimit = 1024;

    private enum EventKind { Start, Complete, End }

    /// <param name="data">The skeleton whose animations the name-taking operations find.</param>
    public AnimationState(SkeletonData? data = null) => Data = data;

    public SkeletonData? Data { get; }

    /// <summary>Multiplies every update's time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite");
            _timeScale = value;
        }
    }

    /// <summary>Track numbers must be below this.</summary>
    public int TrackLimit
    {
        get => _trackLimit;
        set => _trackLimit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the track limit must be positive");
    }

    /// <summary>Current entries by track number; null where a track is empty.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// <see cref="SetAnimation(int, SkeletonAnimation, bool)"/> by name; a name the skeleton lacks (or a state
    /// without skeleton data) is an <see cref="ArgumentException"/>.
    /// </summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    /// <summary><see cref="AddAnimation(int, SkeletonAnimation, bool, float)"/> by name; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    /// <summary>Plays <paramref name="animation"/> on the track at once, ending what played there and its queue.</summary>
    public TrackEntry SetAnimation(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        CheckTrack(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        EndTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animation"/> after the last entry of the track. A delay above 0 counts from that
    /// entry's start; 0 or less is added to its duration (for a loop, the end of the pass it is in). On an
    /// empty track the entry becomes current and waits the delay, if above 0, before it plays.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, SkeletonAnimation animation, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "delay must be finite");
        var entry = new TrackEntry(trackIndex, animation, loop);
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            entry.Delay = Math.Max(delay, 0f);
            SetCurrent(trackIndex, entry);
        }
        else
        {
            while (last.Next is not null) last = last.Next;
            last.Next = entry;
            last.NextStart = Math.Max(0f, delay > 0 ? delay : EndOf(last) + delay);
        }
        Drain();
        return entry;
    }

    /// <summary>Empties one track; its entries end.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Count) return;
        EndTrack(trackIndex);
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) EndTrack(i);
        _tracks.Clear();
        Drain();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales), switching to queued entries when due.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0) throw new ArgumentOutOfRangeException(nameof(delta), delta, "delta must be finite and non-negative");
        delta *= _timeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            var d = delta * entry.TimeScale;
            if (entry.Delay > 0)
            {
                entry.Delay -= d;
                if (entry.Delay > 0) continue;
                d = -entry.Delay;
                entry.Delay = 0;
            }
            while (entry.Next is { } next && entry.TrackTime + d >= entry.NextStart)
            {
                var used = Math.Max(0f, entry.NextStart - entry.TrackTime);
                Advance(entry, used);
                // The rest of the frame belongs to the next entry, at its own time scale.
                d = entry.TimeScale != 0 ? (d - used) / entry.TimeScale * next.TimeScale : 0f;
                Queue(entry, EventKind.End);
                entry.Next = null;
                SetCurrent(i, next);
                entry = next;
            }
            Advance(entry, d);
        }
        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/> from the current entries, lowest track first.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var first = true;
        foreach (var entry in _tracks)
        {
            if (entry is null || entry.Delay > 0) continue;
            entry.Animation.Apply(skeleton, entry.AnimationTime, entry.Alpha, first, entry);
            first = false;
        }
    }

    private SkeletonAnimation Find(string animationName)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        if (Data is null) throw new ArgumentException($"this animation state has no skeleton data to find animation {animationName} in", nameof(animationName));
        return Data.FindAnimation(animationName) ?? throw new ArgumentException($"skeleton {Data.Name} has no animation {animationName}", nameof(animationName));
    }

    private void Advance(TrackEntry entry, float d)
    {
        var before = entry.TrackTime;
        var after = before + d;
        entry.TrackTime = after;
        var duration = entry.Animation.Duration;
        if (entry.Loop)
        {
            if (duration > 0 && MathF.Floor(after / duration) > MathF.Floor(before / duration)) Queue(entry, EventKind.Complete);
        }
        else if (!entry.Completed && after >= duration)
        {
            entry.Completed = true;
            Queue(entry, EventKind.Complete);
        }
    }

    private static float EndOf(TrackEntry entry)
    {
        var duration = entry.Animation.Duration;
        if (!entry.Loop || duration <= 0) return duration;
        return duration * (1 + MathF.Floor(entry.TrackTime / duration));
    }

    private void SetCurrent(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        _tracks[trackIndex] = entry;
        Queue(entry, EventKind.Start);
    }

    private void EndTrack(int trackIndex)
    {
        if (trackIndex >= _tracks.Count) return;
        for (var e = _tracks[trackIndex]; e is not null; e = e.Next) Queue(e, EventKind.End);
        _tracks[trackIndex] = null;
    }

    private void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _trackLimit)
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, $"track numbers run from 0 to {_trackLimit - 1}");
    }

    private void Queue(TrackEntry entry, EventKind kind) => _events.Enqueue((entry, kind));

    private void Drain()
    {
        // A handler that changes the tracks queues more events; the outer drain raises them in turn.
        if (_draining) return;
        _draining = true;
        try
        {
            while (_events.TryDequeue(out var e))
            {
                switch (e.Kind)
                {
                    case EventKind.Start: Raise(e.Entry.RaiseStart, Start, e.Entry); break;
                    case EventKind.Complete: Raise(e.Entry.RaiseComplete, Complete, e.Entry); break;
                    case EventKind.End: Raise(e.Entry.RaiseEnd, End, e.Entry); break;
                }
            }
        }
        finally { _draining = false; }
    }

    // The entry's handlers, then the state's; one that throws is logged and does not stop the other.
    private static void Raise(Action ofEntry, Action<TrackEntry>? ofState, TrackEntry entry)
    {
        Guard.Run(ofEntry);
        if (ofState is not null) Guard.Run(ofState, entry);
    }
}
