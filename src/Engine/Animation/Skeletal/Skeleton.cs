namespace Engine.Animation.Skeletal;

/// <summary>
/// One posable instance of a <see cref="SkeletonData"/>: bones and slots with their current pose. An
/// <see cref="AnimationState"/> poses it; <see cref="UpdateWorldTransform"/> then places the bones. Main thread only.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) bones[b.Index] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        Bones = bones;
        Slots = data.Slots.Select(s => new Slot(s, bones[s.Bone.Index])).ToArray();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Parents before children, as in the data.</summary>
    public IReadOnlyList<Bone> Bones { get; }

    /// <summary>In draw order.</summary>
    public IReadOnlyList<Slot> Slots { get; }

    /// <summary>Bones and slots back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Only the bones back to the setup pose; slot colours stay.</summary>
    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones) bone.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var slot in Slots) slot.SetToSetupPose();
    }

    /// <summary>Computes every bone's world transform from the current pose.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in Bones) bone.UpdateWorldTransform();
    }

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Data.Name == name);
}
