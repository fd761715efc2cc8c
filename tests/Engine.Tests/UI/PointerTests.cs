/*
 * Checks pointer clicks, canvas scaling, rectangle arithmetic and text layout against a test
 * world. The tests that count clicks build a canvas with a button, step once so that layout places
 * it, and then send clicks in screen coordinates through a SyntheticPointer. The others set layout
 * values directly and read back sizes, corners or line positions. Screen positions rest on a
 * 1280x720 screen whose centre is (640, 360).
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;

using TestSupport;

namespace Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds a 200x80 button whose anchored position counts from the canvas centre: (100, 50) puts
    /// it over x 640 to 840 and y 370 to 450. The Image is the graphic the pointer can hit.
    /// </summary>
    private static (Canvas Canvas, Button Button, SceneObject Object) MakeButton(Vector2 anchoredPosition)
    {
        var root = SceneObject.CreateUI("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var obj = SceneObject.CreateUI("Button", root.Transform);
        obj.RectTransform!.SizeDelta = new Vector2(200, 80);
        obj.RectTransform.AnchoredPosition = anchoredPosition;
        obj.AddComponent<Image>();
        return (canvas, obj.AddComponent<Button>(), obj);
    }

    [Fact]
    public void A_click_on_a_button_calls_its_listeners_and_outside_it_does_not()
    {
        var (_, button, _) = MakeButton(new Vector2(100, 50)); // centre at (740, 410) on a 1280x720 screen
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var pointer = new SyntheticPointer(_t.World);
        _t.Step(); // layout places the canvas

        pointer.Click(new Vector2(740, 410));
        Assert.Equal(1, clicks);
        pointer.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);

        button.OnClick.RemoveAllListeners();
        pointer.Click(new Vector2(740, 410));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Front_graphic_takes_the_click_and_inactive_or_blocked_ones_do_not()
    {
        var (_, back, backObject) = MakeButton(Vector2.Zero);
        // The cover is a later sibling of the button and so lies in front of it. As it is not the
        // button's child, a click on it does not climb to the button.
        var cover = SceneObject.CreateUI("Cover", backObject.Transform.Parent);
        cover.RectTransform!.SizeDelta = new Vector2(400, 400);
        cover.AddComponent<Image>();
        var backClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        var pointer = new SyntheticPointer(_t.World);
        _t.Step();

        pointer.Click(new Vector2(640, 360));
        Assert.Equal(0, backClicks);

        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        pointer.Click(new Vector2(640, 360));
        Assert.Equal(1, backClicks);

        // The cover still lets clicks through, so only the inactive button explains a count that
        // stays at 1.
        backObject.SetActive(false);
        pointer.Click(new Vector2(640, 360));
        Assert.Equal(1, backClicks);
    }

    [Fact]
    public void Canvas_scaler_matches_between_width_and_height()
    {
        var root = SceneObject.CreateUI("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(640, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        _t.Step();
        // width ratio 2, height ratio 1: the logarithmic midpoint is sqrt(2).
        Assert.Equal(MathF.Sqrt(2), canvas.ScaleFactor, 4);
        // About 905 by 509 canvas units; a plain average of the two ratios would give a factor of
        // 1.5 instead.
        Assert.Equal(new Vector2(1280, 720) / MathF.Sqrt(2), root.RectTransform!.Size);
    }

    [Fact]
    public void Stretched_rectangle_with_offsets_follows_its_parent()
    {
        var root = SceneObject.CreateUI("Root");
        root.RectTransform!.SizeDelta = new Vector2(400, 200);
        var child = SceneObject.CreateUI("Child", root.Transform).RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // The anchors span the whole 400x200 parent and the offsets move each edge: 400 - 10 - 30
        // = 360 and 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(360, 140), child.Size);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // With the parent centred on the origin, corner 0 is the lower left, (-200 + 10, -100 +
        // 20), and corner 2 the upper right, (200 - 30, 100 - 40).
        Assert.Equal(new Vector3(-190, -80, 0), corners[0]);
        Assert.Equal(new Vector3(170, 60, 0), corners[2]);

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, child.Size.X);
    }

    [Fact]
    public void A_graphic_on_a_plain_object_is_skipped_and_a_zero_screen_keeps_the_layout()
    {
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        SceneObject.Create("plain", root.Transform).AddComponent<Image>();
        var pointer = new SyntheticPointer(_t.World);
        pointer.Click(new Vector2(640, 360)); // would throw while hit-testing the plain object
        var size = root.RectTransform!.Size;

        _t.World.App.ScreenWidth = 0;
        _t.World.App.ScreenHeight = 0;
        // A layout taken from the new 0x0 screen would change the canvas; the step has to pass it
        // over so that the last size survives.
        _t.Step();
        Assert.Equal(size, root.RectTransform.Size);
    }

    [Fact]
    public void Line_spacing_lays_the_text_out_again()
    {
        var text = SceneObject.CreateUI("t").AddComponent<Text>();
        text.Value = "a\nb";
        var before = text.GetLayout().Lines[1].TopLeft.Y;
        text.LineSpacing = 2;
        Assert.NotEqual(before, text.GetLayout().Lines[1].TopLeft.Y);
    }
}
