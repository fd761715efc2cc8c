using Engine.Assets;

namespace Engine.Animation.Skeletal;

/// <summary>A slot of a skeleton's setup pose: the bone it hangs on, its colour and what it draws. Immutable.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, Color color, RegionAttachment? attachment)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Color = color;
        Attachment = attachment;
    }

    /// <summary>Position in the draw order (first drawn first).</summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; }
    public RegionAttachment? Attachment { get; }
}
