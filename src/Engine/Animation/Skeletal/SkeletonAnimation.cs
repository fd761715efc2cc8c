namespace Engine.Animation.Skeletal;

/// <summary>A named animation of a skeleton: its length in seconds and the timelines that pose bones and slots. Immutable.</summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, float duration, IReadOnlyList<Timeline> timelines)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
    }

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds into the animation.</summary>
    internal void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup, TrackEntry entry)
    {
        for (var i = 0; i < Timelines.Count; i++) Timelines[i].Apply(skeleton, time, alpha, fromSetup, entry, i);
    }
}
