namespace Engine.Animation.Skeletal;

/// <summary>
/// A rectangle drawn on a slot's bone: the sprite of that name (or plain colour when the skeleton's asset has
/// none), centred at (<see cref="X"/>, <see cref="Y"/>) in bone space and turned by <see cref="Rotation"/> degrees.
/// </summary>
public sealed record RegionAttachment(string Sprite, float X, float Y, float Rotation, float Width, float Height);
