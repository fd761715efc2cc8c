/*
 * Draws small canvases into a real raylib window and checks the pixels that come back, along with
 * text measurements and the window's counts of uploaded textures and loaded fonts. Each test opens
 * its own WindowHarness, adds rectangles under its canvas, steps the loop so that frames are
 * drawn, and then reads a screenshot or a counter. Layout positions are y up from an anchor while
 * screenshot coordinates run down from the top, so the expected pixels are converted by hand. Only
 * one window may be open at a time, so each harness is disposed at the end of its test and the
 * class joins the window collection.
 */
using System.Numerics;
using Engine.Animation.Skeletal;
using Engine.Assets;
using Engine.UI;

using TestSupport;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderTests
{
    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. The tolerance is inclusive: with
    /// the default of 6, an expected 128 accepts 122 to 134, which leaves room for rounding in
    /// blending.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 6)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    [WindowFact]
    public void Draws_colour_sprite_alpha_and_text_the_right_way_up()
    {
        using var h = new WindowHarness(320, 240);
        var red = h.AddRect("Red", new Vector2(0, 1), new Vector2(10, -10), new Vector2(100, 60)).AddComponent<Image>();
        red.Color = Color.Red;

        // Upper half blue, lower half green (rows are stored bottom first).
        var texture = new Texture2D(4, 4, "halves");
        // A draw that flipped the texture would swap the two colours checked at y 165 and y 215
        // below.
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++) texture.SetPixel(x, y, y < 2 ? new Color32(0, 255, 0) : new Color32(0, 0, 255));
        var sprite = h.AddRect("Sprite", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(80, 80)).AddComponent<Image>();
        sprite.Sprite = Sprite.Whole(texture);

        var faded = h.AddRect("Faded", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 40));
        faded.AddComponent<Image>().Color = Color.White;
        // The alpha sits on the group and not on the image's own colour, so the grey checked below
        // appears only if the group's value reaches the image: 255 * 0.5 is 127.5, within
        // tolerance of 128.
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var text = h.AddRect("Label", new Vector2(0, 0), new Vector2(10, 10), new Vector2(200, 60)).AddComponent<Text>();
        text.Value = "Hello Wg";
        text.FontSize = 32;
        text.Color = Color.White;
        // Without the font file the text keeps the font it started with; the text checks below ask
        // only for ink and shades, so they do not depend on a certain typeface.
        if (WindowHarness.HasFont) text.Font = Font.FromFile(WindowHarness.FontPath);

        h.Step();
        var shot = h.Screenshot("scene");

        Assert.Equal((320, 240), (shot.Image.Width, shot.Image.Height));
        // Anchored at the top: the red block fills x 10..110, y 10..70 counted from the top.
        AssertNear(new Color32(255, 0, 0), shot.At(60, 40));
        // In a picture drawn upside down, the red found at y 40 would land here, at 240 - 40 =
        // 200.
        AssertNear(new Color32(0, 0, 0), shot.At(60, 200));
        // Sprite at the bottom right (x 230..310, y 150..230 from the top): blue above, green below.
        AssertNear(new Color32(0, 0, 255), shot.At(270, 165));
        AssertNear(new Color32(0, 255, 0), shot.At(270, 215));
        // White at half alpha over black.
        AssertNear(new Color32(128, 128, 128), shot.At(290, 30));
        // Text at the bottom left (x 10..210, y 170..230 from the top) has both ink and background.
        Assert.True(shot.DistinctColors(10, 170, 210, 230) > 4);
        // The bounds are null unless some pixel averages above 128, so faint shades alone do not
        // pass.
        Assert.NotNull(shot.BrightBounds(10, 170, 210, 230));
    }

    /// <summary>
    /// Takes the line width once before any frame and once after, so a layout still holding the
    /// approximate width fails the NotEqual check.
    /// </summary>
    [WindowFact(NeedsFont = true)]
    public void Text_is_measured_with_the_font_it_is_drawn_in()
    {
        using var h = new WindowHarness(400, 200);
        var font = Font.FromFile(WindowHarness.FontPath);
        var text = h.AddRect("Label", new Vector2(0, 1), new Vector2(10, -10), new Vector2(380, 60)).AddComponent<Text>();
        text.Value = "Hamburgefonstiv";
        text.FontSize = 40;
        // The word may run past the 380 wide rectangle instead of wrapping, so Lines[0] holds all
        // of it and its width can be compared with the ink.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = Color.White;
        text.Font = font;
        // Laid out before the window has seen the font: the layout must follow once real metrics arrive.
        var approximate = text.GetLayout().Lines[0].Width;

        h.Step();
        var shot = h.Screenshot("text-metrics");

        Assert.IsNotType<ApproximateFontMetrics>(font.Metrics);
        // Both strings have three characters, so a measure that only counted characters would give
        // equal widths.
        Assert.True(font.Metrics.MeasureWidth("WWW", 20) > font.Metrics.MeasureWidth("iii", 20));
        var width = text.GetLayout().Lines[0].Width;
        Assert.NotEqual(approximate, width);
        var ink = shot.BrightBounds(0, 0, 400, 100);
        Assert.NotNull(ink);
        // Ink starts at the left edge (give or take the side bearing) and ends where the measured width says.
        Assert.InRange(ink.Value.Left, 10, 15);
        // The rectangle starts at x 10, so the line should end near 10 + width. The last inked
        // pixel may fall up to 6 short of that or 2 past it: a width of 300 accepts 304 to 312.
        Assert.InRange(ink.Value.Right, 10 + width - 6, 10 + width + 2);
        Assert.InRange(ink.Value.Top, 10, 30);
    }

    [WindowFact(NeedsFont = true)]
    public void The_canvas_scale_shrinks_meshes_and_text_alike()
    {
        using var h = new WindowHarness(320, 240);
        var scaler = h.Canvas.AddComponent<CanvasScaler>();
        // The window is half the reference size on both axes (320 / 640 and 240 / 480), so the
        // scale is 0.5 whichever axis the scaler goes by.
        scaler.ReferenceResolution = new Vector2(640, 480);
        h.AddRect("Block", new Vector2(0, 1), new Vector2(20, -20), new Vector2(100, 60)).AddComponent<Image>().Color = Color.Red;
        var text = h.AddRect("Label", new Vector2(0, 0), new Vector2(20, 20), new Vector2(600, 100)).AddComponent<Text>();
        text.Value = "Scaled";
        text.FontSize = 60;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = Color.White;
        text.Font = Font.FromFile(WindowHarness.FontPath);

        h.Step();
        var shot = h.Screenshot("scaled");

        // Half scale: the block covers x 10..60 and y 10..40 from the top.
        AssertNear(new Color32(255, 0, 0), shot.At(57, 37));
        // This point lies 3 pixels outside the block's corner at (60, 40) and the one before it 3
        // pixels inside, so the pair pins the scale from both sides.
        AssertNear(new Color32(0, 0, 0), shot.At(63, 43));
        // The text rectangle covers y 140..190 from the top; the ink ends at half the measured width.
        var ink = shot.BrightBounds(0, 120, 320, 240);
        Assert.NotNull(ink);
        // The layout reports its width in canvas units, before scaling, so it is halved here to
        // compare with screen pixels; the label's left edge of 20 becomes 10 in the same way.
        var width = text.GetLayout().Lines[0].Width * 0.5f;
        Assert.InRange(ink.Value.Right, 10 + width - 4, 10 + width + 2);
        // The font size of 60 comes out as 30 on screen. Text whose position was scaled but whose
        // glyphs were not would be about twice as tall and leave this range.
        Assert.InRange(ink.Value.Bottom - ink.Value.Top, 18, 32);
    }

    /// <summary>
    /// Puts "?" and an omega side by side and compares them pixel by pixel, because an omega drawn
    /// as the fallback would look just like the question mark.
    /// </summary>
    [WindowFact(NeedsFont = true)]
    public void Characters_beyond_latin_are_drawn_from_the_font_not_as_the_fallback()
    {
        using var h = new WindowHarness(200, 100);
        var font = Font.FromFile(WindowHarness.FontPath);
        Text Label(string value, float x)
        {
            var text = h.AddRect(value, new Vector2(0, 1), new Vector2(x, -10), new Vector2(80, 60)).AddComponent<Text>();
            text.Value = value;
            text.FontSize = 40;
            text.Color = Color.White;
            text.Font = font;
            return text;
        }
        // Both labels are 80 wide and start 100 apart, so pixel (10 + x, y) of one matches pixel
        // (110 + x, y) of the other in the loop below.
        Label("?", 10);
        Label("\u03A9", 110);

        h.Step();
        var shot = h.Screenshot("omega");

        var question = shot.BrightBounds(10, 10, 90, 70);
        var omega = shot.BrightBounds(110, 10, 190, 70);
        Assert.NotNull(question);
        Assert.NotNull(omega);
        var different = 0;
        for (var y = 10; y < 70; y++)
        for (var x = 0; x < 80; x++)
        {
            // The text is white on black, so the red channel alone tells ink from background, and
            // the gap of 100 leaves out small differences in edge shading.
            if (Math.Abs(shot.At(10 + x, y).R - shot.At(110 + x, y).R) > 100) different++;
        }
        Assert.True(different > 100, $"only {different} pixels differ between the fallback and the omega");
        Assert.NotEqual(font.Metrics.MeasureWidth("?", 40), font.Metrics.MeasureWidth("\u03A9", 40));
    }

    [WindowFact]
    public void Changed_pixels_are_uploaded_again()
    {
        using var h = new WindowHarness(100, 100);
        var texture = new Texture2D(1, 1, "dot");
        texture.SetPixel(0, 0, new Color32(255, 0, 0));
        h.AddRect("Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50)).AddComponent<Image>().Sprite = Sprite.Whole(texture);

        h.Step(1);
        AssertNear(new Color32(255, 0, 0), h.Screenshot("upload-before").At(50, 50));

        // The texture has already been uploaded by now, so the next frame shows green only if the
        // change to its pixels is noticed.
        texture.SetPixel(0, 0, new Color32(0, 255, 0));
        h.Step(1);
        AssertNear(new Color32(0, 255, 0), h.Screenshot("upload-after").At(50, 50));
        // The count stays at 1, so the new pixels did not leave a second upload behind.
        Assert.Equal(1, h.Window.UploadedTextureCount);
    }

    [WindowFact]
    public void Destroyed_textures_are_freed()
    {
        using var h = new WindowHarness(100, 100);
        var texture = new Texture2D(2, 2, "gone");
        var image = h.AddRect("Img", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        image.AddComponent<Image>().Sprite = Sprite.Whole(texture);
        h.Step(1);
        Assert.Equal(1, h.Window.UploadedTextureCount);

        // The image goes as well as the texture, so nothing in the scene draws the texture during
        // the frames that follow.
        Engine.Scene.EngineObject.Destroy(image);
        Engine.Scene.EngineObject.Destroy(texture);
        // Freeing may take some frames; the test only requires that it is done within 130 of them.
        h.Step(130);

        Assert.Equal(0, h.Window.UploadedTextureCount);
        Assert.Null(texture.BackendHandle);
    }

    [WindowFact(NeedsFont = true)]
    public void Destroyed_fonts_give_back_their_atlases()
    {
        using var h = new WindowHarness(100, 100);
        var font = Font.FromFile(WindowHarness.FontPath);
        var label = h.AddRect("Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 40));
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.Value = "Hi";
        h.Step(1);
        // One frame showing the label is enough to load its font, which gives the later count of 0
        // something to fall from.
        Assert.Equal(1, h.Window.LoadedFontCount);

        Engine.Scene.EngineObject.Destroy(label);
        Engine.Scene.EngineObject.Destroy(font);
        h.Step(130);

        Assert.Equal(0, h.Window.LoadedFontCount);
        Assert.Null(font.BackendHandle);
    }

    [WindowFact]
    public void A_filled_image_shows_its_amount_and_a_skeleton_draws_its_quad_where_its_bone_is()
    {
        using var h = new WindowHarness(320, 240);
        // A bar at the top left, x 10..210 and y 10..50 from the top, filled to a quarter from the left.
        var bar = h.AddRect("Bar", new Vector2(0, 1), new Vector2(10, -10), new Vector2(200, 40)).AddComponent<Image>();
        bar.Color = Color.Red;
        bar.Type = ImageType.Filled;
        // A quarter of 200 is 50, so red covers x 10..60: x 30 is inside it, and x 150 is in the
        // unfilled part of the bar.
        bar.FillAmount = 0.25f;

        // The skeleton's origin is the pivot of a rectangle centred at (160, 160) from the top; its body bone
        // sits 10 to the right with a 20 x 10 quad, so the quad covers x 160..180, y 155..165.
        var coin = h.AddRect("Coin", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(100, 100)).AddComponent<SkeletonGraphic>();
        coin.Color = Color.Green;
        coin.SkeletonDataAsset = new SkeletonDataAsset("coin", SkeletonFixture.Data());

        h.Step();
        var shot = h.Screenshot("fill-and-skeleton");

        AssertNear(new Color32(255, 0, 0), shot.At(30, 30));
        AssertNear(new Color32(0, 0, 0), shot.At(150, 30));
        AssertNear(new Color32(0, 255, 0), shot.At(170, 160));
        // If the bone's offset of 10 were dropped, the quad would cover x 150..170 and this pixel
        // would be green.
        AssertNear(new Color32(0, 0, 0), shot.At(150, 160));
    }
}
