namespace Engine.Animation.Skeletal;

/// <summary>
/// The shared, immutable description of a skeleton: bones (parents first), slots in draw order and named
/// animations. Read from the skeleton file format with <see cref="SkeletonJson"/>; any thread.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations;

    internal SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<SkeletonAnimation> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Animations = animations;
        _animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyList<SkeletonAnimation> Animations { get; }

    /// <summary>The animation of that exact name, or null.</summary>
    public SkeletonAnimation? FindAnimation(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _animations.GetValueOrDefault(name);
    }

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);
}
