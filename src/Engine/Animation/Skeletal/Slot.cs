using Engine.Assets;

namespace Engine.Animation.Skeletal;

/// <summary>A slot of one skeleton instance: its bone and its current colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }

    public void SetToSetupPose() => Color = Data.Color;
}
