/*
 * Checks that a set resolution changes the size the world renders at while the window keeps its
 * own, and that the window passes its graphics device name on to the world. The first test
 * compares the world's screen size, the canvas, the pointer and the screenshot for one 160 x 120
 * target in a 320 x 240 window, where all lengths differ by a factor of 2.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

using TestSupport;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class ResolutionTests
{
    [WindowFact]
    public void A_set_resolution_renders_into_a_target_of_that_size_shown_scaled_with_pointers_mapped_back()
    {
        using var h = new WindowHarness(320, 240);
        // A quarter of the target, at its top left: drawn over the window's top-left quarter when scaled by 2.
        h.AddRect("Red", new Vector2(0, 1), Vector2.Zero, new Vector2(80, 60)).AddComponent<Image>().Color = Color.Red;
        h.Step(1);
        Assert.Null(h.Window.RenderTargetSize);

        h.World.App.SetResolution(160, 120, fullScreen: true);
        Assert.Equal((160, 120), (h.World.App.ScreenWidth, h.World.App.ScreenHeight));
        // The pointer is given in window pixels from the top: (100, 60) halves to (50, 30) in the
        // target, and turning y up makes it (50, 90).
        h.Window.MouseOverride = () => (new Vector2(100, 60), false);
        h.Step(2);
        var shot = h.Screenshot("resolution-target");

        Assert.Equal((160, 120), h.Window.RenderTargetSize);
        Assert.Equal((160, 120), (h.World.App.ScreenWidth, h.World.App.ScreenHeight));
        Assert.Equal(new Vector2(160, 120), h.Canvas.RectTransform!.Size);
        Assert.Equal((320, 240), (h.Window.Width, h.Window.Height));
        Assert.Equal(new Vector2(50, 120 - 30), h.World.Input.PointerPosition);
        Assert.Equal((320, 240), (shot.Image.Width, shot.Image.Height));
        // Pure red averages 255 / 3 = 85, which the default threshold of 128 would leave out, so a
        // lower one is passed.
        var red = shot.BrightBounds(0, 0, 320, 240, threshold: 60);
        Assert.NotNull(red);
        // 0..79 x 0..59 of the target become 0..159 x 0..119 of the window (one pixel of filtering either way).
        Assert.InRange(red.Value.Right, 157, 161);
        Assert.InRange(red.Value.Bottom, 117, 121);
        Assert.Equal((0, 0), (red.Value.Left, red.Value.Top));
    }

    [WindowFact]
    public void The_window_reports_its_gpu_name_to_the_world()
    {
        using var h = new WindowHarness(100, 100);
        h.Step(1);

        Assert.False(string.IsNullOrWhiteSpace(h.Window.GraphicsDeviceName));
        Assert.Equal(h.Window.GraphicsDeviceName, h.World.App.GraphicsDeviceName);
    }
}
