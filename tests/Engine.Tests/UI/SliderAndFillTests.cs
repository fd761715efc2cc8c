/*
 * Checks how a slider clamps its value and passes it on to its fill, and which part of its
 * rectangle a filled image draws. MakeSlider builds a bar with a child fill whose right anchor
 * follows the value; when that child holds a filled image, the value arrives as its fill amount.
 * The image tests set the amount directly and read the vertices of the mesh, with no frame step in
 * between.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class SliderAndFillTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private static Slider MakeSlider(float width)
    {
        var obj = SceneObject.CreateUI("bar");
        obj.RectTransform!.SizeDelta = new Vector2(width, 20);
        var slider = obj.AddComponent<Slider>();
        var fill = SceneObject.CreateUI("fill", obj.Transform).RectTransform!;
        // With no size of its own the fill is as wide as its anchors span, so a bar of 200 at 0.75
        // gives exactly 150.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        return slider;
    }

    [Theory]
    [InlineData("below the range", -0.5f, 0f)]
    [InlineData("inside", 0.25f, 0.25f)]
    [InlineData("a step past the end lands exactly on 1", 70 / 71f + 0.01f + 0.02f, 1f)]
    [InlineData("far above", 5f, 1f)]
    public void The_value_is_clamped_into_zero_to_one(string name, float set, float expected)
    {
        _ = name;
        var slider = MakeSlider(400);
        // 70 / 71 + 0.03 is about 1.016, so that row must be cut to exactly 1, and the anchor must
        // take the clamped number, not the one set here.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, slider.FillRect!.AnchorMax.X);
        Assert.Equal(400, slider.Width);
    }

    [Fact]
    public void The_fill_follows_the_value_and_listeners_hear_only_changes()
    {
        var slider = MakeSlider(200);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.SetValueWithoutNotify(0.75f);
        // The second 0.5 is no change and SetValueWithoutNotify is silent, so one call is heard
        // although the fill has moved on to 0.75.
        Assert.Equal([0.5f], heard);
        Assert.Equal(150, slider.FillRect!.Rect.Width);
        // NaN compares false with both ends of the range and could slip through a clamp, so it is
        // refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
    }

    [Fact]
    public void A_filled_image_as_the_fill_takes_the_value_as_its_amount()
    {
        var slider = MakeSlider(200);
        var image = slider.FillRect!.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        slider.FillRect = slider.FillRect; // placed again now that it holds a filled image
        slider.Value = 0.3f;
        Assert.Equal(0.3f, image.FillAmount);
    }

    public sealed record FillRow(string Name, FillMethod Method, int Origin, float Amount, float XMin, float XMax, float YMin, float YMax)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The rectangle runs from -50 to 50 and from -10 to 10, so 0.25 across is 25 units from the
    /// side the origin names, and 0.5 upwards ends at 0.
    /// </summary>
    public static TheoryData<FillRow> FillRows() =>
    [
        new("horizontal from the left", FillMethod.Horizontal, 0, 0.25f, -50, -25, -10, 10),
        new("horizontal from the right", FillMethod.Horizontal, 1, 0.25f, 25, 50, -10, 10),
        new("vertical from the bottom", FillMethod.Vertical, 0, 0.5f, -50, 50, -10, 0),
        new("radial is drawn whole", FillMethod.Radial360, 0, 0.5f, -50, 50, -10, 10),
    ];

    [Theory]
    [MemberData(nameof(FillRows))]
    public void A_filled_image_draws_the_part_its_amount_asks_for(FillRow row)
    {
        var obj = SceneObject.CreateUI("fill");
        obj.RectTransform!.SizeDelta = new Vector2(100, 20);
        var image = obj.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = row.Method;
        image.FillOrigin = row.Origin;
        image.FillAmount = row.Amount;
        var v = image.GetMesh().Vertices;
        Assert.Equal(4, v.Count);
        // Vertices 0 and 2 are the lower left and upper right corners, so together they give all
        // four edges.
        Assert.Equal((row.XMin, row.XMax, row.YMin, row.YMax), (v[0].Position.X, v[2].Position.X, v[0].Position.Y, v[2].Position.Y));
        // The texture is cut along with the shape: a quarter of the width ends at U 0.25, so the
        // picture is cropped and not squeezed.
        if (row.Method == FillMethod.Horizontal && row.Origin == 0) Assert.Equal(0.25f, v[2].Uv.X);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_the_amount_is_clamped()
    {
        var image = SceneObject.CreateUI("fill").AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = -1;
        Assert.Equal(0, image.FillAmount);
        Assert.Equal(0, image.GetMesh().CurrentVertCount);
        image.FillAmount = 3;
        Assert.Equal(1, image.FillAmount);
        Assert.Equal(4, image.GetMesh().CurrentVertCount);
    }
}
