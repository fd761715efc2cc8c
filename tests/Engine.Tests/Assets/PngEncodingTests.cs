/*
 * Checks that a texture survives encoding to PNG and decoding again, and that a sprite's pivot
 * defaults to its centre but can be overridden.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

public sealed class PngEncodingTests
{
    [Fact]
    public void A_texture_encodes_to_a_png_that_decodes_to_the_same_pixels_the_same_way_up()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));   // bottom left
        texture.SetPixel(2, 1, new Color32(0, 0, 255, 128));   // top right

        var png = texture.EncodeToPNG();

        // The fixed eight-byte signature that opens a PNG file.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var decoded = Texture2D.Decode(png)!;
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        // The marked pixels sit in opposite corners, so a flip on either axis would change the
        // array; the alpha of 128 must survive too.
        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void Sprites_pivot_at_their_centre_unless_told()
    {
        var texture = new Texture2D(4, 4);
        Assert.Equal(new Vector2(0.5f, 0.5f), Sprite.Whole(texture).Pivot);
        Assert.Equal(Vector2.Zero, new Sprite(texture, new Rect(0, 0, 4, 4), pivot: Vector2.Zero).Pivot);
    }
}
