namespace Engine.Animation.Skeletal;

/// <summary>
/// Keys of a bone's rotation, position or scale, relative to its setup pose: rotation and position are added
/// to the setup values, scale multiplies them. With an alpha below 1 the keyed value is blended into the
/// pose below it (the setup pose for the lowest track); a rotation blends along the shorter way round and,
/// once a direction is taken, the entry keeps it when the two angles pass half a turn apart, until
/// <see cref="TrackEntry.ResetRotationDirections"/>.
/// </summary>
public sealed class BoneTimeline : Timeline
{
    internal BoneTimeline(int boneIndex, BoneTimelineKind kind, float[] times, float[] values)
        : base(kind == BoneTimelineKind.Rotate ? 1 : 2, times, values)
    {
        BoneIndex = boneIndex;
        Kind = kind;
    }

    public int BoneIndex { get; }

    public BoneTimelineKind Kind { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup, TrackEntry entry, int timelineIndex)
    {
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        Span<float> v = stackalloc float[2];
        Sample(time, v);
        switch (Kind)
        {
            case BoneTimelineKind.Rotate:
                var from = fromSetup ? setup.Rotation : bone.Rotation;
                var to = setup.Rotation + v[0];
                bone.Rotation = alpha >= 1f ? to : from + entry.RotationStep(timelineIndex, from, to) * alpha;
                break;
            case BoneTimelineKind.Translate:
                bone.X = Mix(fromSetup ? setup.X : bone.X, setup.X + v[0], alpha);
                bone.Y = Mix(fromSetup ? setup.Y : bone.Y, setup.Y + v[1], alpha);
                break;
            case BoneTimelineKind.Scale:
                bone.ScaleX = Mix(fromSetup ? setup.ScaleX : bone.ScaleX, setup.ScaleX * v[0], alpha);
                bone.ScaleY = Mix(fromSetup ? setup.ScaleY : bone.ScaleY, setup.ScaleY * v[1], alpha);
                break;
        }
    }
}
