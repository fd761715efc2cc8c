namespace Engine.Animation.Skeletal;

/// <summary>What a bone timeline changes.</summary>
public enum BoneTimelineKind
{
    /// <summary>Rotation in degrees, one value per key.</summary>
    Rotate,

    /// <summary>Position x and y in the parent's space.</summary>
    Translate,

    /// <summary>Scale x and y.</summary>
    Scale,
}
