using System.Numerics;

namespace Engine.Animation.Skeletal;

/// <summary>
/// A bone of one skeleton instance: its local pose (set by the animation state or by code) and its world
/// transform, which <see cref="Skeleton.UpdateWorldTransform"/> computes from the pose, parents first.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space (row vectors: point * matrix), as of the last world update.</summary>
    public Matrix3x2 WorldTransform { get; private set; } = Matrix3x2.Identity;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(X, Y);
        WorldTransform = Parent is null ? local : local * Parent.WorldTransform;
    }
}
