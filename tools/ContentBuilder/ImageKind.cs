namespace ContentBuilder;

/// <summary>How a bundle's PNG and JPEG files load: as textures or as whole-image sprites.</summary>
public enum ImageKind
{
    Texture,
    Sprite,
}
