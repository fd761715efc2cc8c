namespace Engine.Animation.Skeletal;

/// <summary>A bone of a skeleton's setup pose: where it sits in its parent's space (degrees, y up). Immutable.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index;
        Name = name;
        Parent = parent;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    /// <summary>Position in the skeleton's bone list; parents always come before their children.</summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
}
