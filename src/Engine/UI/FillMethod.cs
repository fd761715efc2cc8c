namespace Engine.UI;

/// <summary>
/// The direction a filled <see cref="Image"/> grows in. Horizontal and vertical fills are cut in the mesh; the
/// radial ones are drawn whole for now (their amount is still kept for whatever follows it).
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
