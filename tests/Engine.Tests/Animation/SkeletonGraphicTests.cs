/*
 * Tests how a SkeletonGraphic turns skeleton data into mesh vertices: at start, as time passes,
 * after a copy and from a bundle. Make builds the graphic, World.Step or Update moves time, and
 * Span or GetMesh reads the result back. The constructor runs the zero-length first frame, so a
 * later Step advances a full 0.25 seconds.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Animation.Skeletal;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Scene;
using Engine.Tests.Assets;

using TestSupport;

namespace Engine.Tests.Animation;

public sealed class SkeletonGraphicTests : IDisposable
{
    private readonly BundleTestKit _kit = new();

    public SkeletonGraphicTests()
    {
        _kit.World.FrameSeconds = 0.25;
        _kit.World.Step(); // the first frame lasts no time
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The animation name and loop flag are set before the data asset, so both are in place when
    /// the graphic receives its skeleton. Tests read the mesh right after this returns, without a
    /// step.
    /// </summary>
    private static SkeletonGraphic Make(string starting = "", bool loop = false, SkeletonDataAsset? asset = null)
    {
        var graphic = SceneObject.CreateUI("coin").AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = starting;
        graphic.StartingLoop = loop;
        graphic.SkeletonDataAsset = asset ?? new SkeletonDataAsset("coin", SkeletonFixture.Data());
        return graphic;
    }

    /// <summary>
    /// A moving bone shifts both ends while their distance, the quad's width, stays the same.
    /// </summary>
    private static (float XMin, float XMax) Span(SkeletonGraphic g)
    {
        var v = g.GetMesh().Vertices;
        return (v.Min(p => p.Position.X), v.Max(p => p.Position.X));
    }

    [Fact]
    public void Each_slot_is_a_quad_on_its_bone_and_the_frames_move_it_at_the_graphic_time_scale()
    {
        var graphic = Make("move");
        Assert.Equal((0f, 20f), Span(graphic)); // first frame posed at once: body at x 10 + 0
        graphic.TimeScale = 2;
        _kit.World.Step(); // half a second of animation
        Assert.Equal(0.5f, graphic.AnimationState!.GetCurrent(0)!.TrackTime);
        Assert.Equal((50f, 70f), Span(graphic));
        Assert.Equal(4, graphic.GetMesh().CurrentVertCount);
    }

    [Fact]
    public void The_quad_takes_the_graphic_colour_times_the_slot_colour()
    {
        var graphic = Make("fade");
        graphic.Color = new Color(1, 0, 0, 1);
        // Calling Update directly passes one second without a world frame. The graphic's own alpha
        // is 1, so the 128 below comes from the slot's fade.
        graphic.Update(1f);
        var c = graphic.GetMesh().Vertices[0].Color;
        Assert.Equal((255, 0, 0, 128), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void A_missing_starting_animation_is_logged_and_leaves_track_zero_empty()
    {
        var graphic = Make("nope");
        Assert.NotNull(graphic.Skeleton);
        Assert.Null(graphic.AnimationState!.GetCurrent(0));
    }

    [Fact]
    public void A_copy_poses_a_skeleton_of_its_own()
    {
        var graphic = Make("move", loop: true);
        var copy = SceneObject.Instantiate(graphic.SceneObject).GetComponent<SkeletonGraphic>()!;
        Assert.NotSame(graphic.Skeleton, copy.Skeleton);
        Assert.NotSame(graphic.AnimationState, copy.AnimationState);
        Assert.Equal("move", copy.AnimationState!.GetCurrent(0)!.Animation.Name);
        // Only the copy's track is moved, and Update(0) poses it without advancing time. With a
        // shared skeleton or state the original would leave 0..20 too.
        copy.AnimationState.GetCurrent(0)!.TrackTime = 0.5f;
        copy.Update(0);
        Assert.Equal((0f, 20f), Span(graphic));
        Assert.Equal((50f, 70f), Span(copy));
    }

    [Fact]
    public void A_bundle_ships_the_skeleton_with_its_atlas_and_a_template_names_it()
    {
        var atlas = TestPng.Encode(4, 4, (x, y) => new Color32(255, 255, 255, 255));
        // The skeleton entry names its atlas by path, and the fixture's slot shows the sprite
        // left, so the texture must define a sprite of that name.
        var writer = new AssetBundleWriter("coins")
            .AddTexture("Assets/Spine/coin.png", atlas, [new SpriteDefinition("left", new Rect(0, 0, 2, 4))])
            .Add("Assets/Spine/coin.json", SkeletonAssetKind.KindName, Encoding.UTF8.GetBytes(SkeletonFixture.Json),
                JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["atlas"] = "Assets/Spine/coin.png" }));
        var file = _kit.PathOf("coins.bundle");
        writer.WriteToFile(file);
        var bundle = AssetBundle.LoadFromFile(file)!;

        var asset = Assert.IsType<SkeletonDataAsset>(_kit.Run(bundle.LoadAssetAsync("Assets/Spine/coin.json")));
        Assert.Equal(["move", "spin", "fade", "turn"], asset.Data.Animations.Select(a => a.Name));
        var graphic = Make("spin", asset: asset);
        Assert.Same(asset.Texture, graphic.MainTexture);
        // Sprite left spans 2 of the atlas's 4 pixels in width and its full height, so this corner
        // has u = 2/4 and v = 4/4.
        Assert.Equal(new Vector2(0.5f, 1f), graphic.GetMesh().Vertices[2].Uv);
    }

    [Fact]
    public void A_broken_skeleton_file_loads_as_null()
    {
        // This is well-formed JSON in a bundle that opens; the empty bone list is what makes the
        // asset load give null.
        var writer = new AssetBundleWriter("broken").Add("Assets/Spine/bad.json", SkeletonAssetKind.KindName, Encoding.UTF8.GetBytes("""{ "bones": [] }"""));
        var file = _kit.PathOf("broken.bundle");
        writer.WriteToFile(file);
        var bundle = AssetBundle.LoadFromFile(file)!;
        Assert.Null(_kit.Run(bundle.LoadAssetAsync("Assets/Spine/bad.json")));
    }
}
