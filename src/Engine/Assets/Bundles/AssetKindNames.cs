namespace Engine.Assets.Bundles;

/// <summary>Names of the kinds the engine registers by default.</summary>
public static class AssetKindNames
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Font = "font";
    public const string Data = "data";
    public const string Template = "template";
    public const string Skeleton = "skeleton";
}
