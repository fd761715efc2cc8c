/*
 * Checks SpineOncePlay, which replays a graphic's starting animation whenever its object is shown
 * again. The component takes the graphic and the animation name when it starts, so the first test
 * steps once before hiding and showing the object. The second test skips that start and assigns
 * the graphic itself.
 */
using Engine.Animation.Skeletal;
using Engine.Scene;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.presentation.anim;

public sealed class SpineOncePlayTests : IDisposable
{
    private readonly TestWorld _t = new(frameSeconds: 0.25);

    public SpineOncePlayTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Showing_the_object_again_restarts_the_start_animation_from_its_first_frame()
    {
        var obj = SceneObject.CreateUI("burst");
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = "move";
        graphic.SkeletonDataAsset = new SkeletonDataAsset("coin", SkeletonFixture.Data());
        var once = obj.AddComponent<SpineOncePlay>();
        _t.Step(); // starts: takes the graphic and its starting animation
        Assert.Equal("move", once.startAnimation);

        for (var round = 0; round < 3; round++)
        {
            // Moves the track off zero, so that a time of 0 after showing can only come from a
            // restart.
            _t.Step(2);
            var before = graphic.AnimationState!.GetCurrent(0)!;
            Assert.True(before.TrackTime > 0);
            obj.SetActive(false);
            // The checks follow without a step, so the restart happens during activation. It makes
            // a new track entry instead of rewinding the old one.
            obj.SetActive(true);
            var after = graphic.AnimationState.GetCurrent(0)!;
            Assert.NotSame(before, after);
            Assert.Equal(("move", 0f), (after.Animation.Name, after.TrackTime));
            Assert.Equal(10f, graphic.Skeleton!.FindBone("body")!.X);
        }
    }

    [Fact]
    public void Set_animation_clears_all_tracks_and_plays_from_the_setup_pose()
    {
        var obj = SceneObject.CreateUI("burst");
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataAsset = new SkeletonDataAsset("coin", SkeletonFixture.Data());
        graphic.AnimationState!.SetAnimation(4, "fade", false);
        var once = obj.AddComponent<SpineOncePlay>();
        // No step has run since the component was added, so its graphic is set by hand before
        // SetAnimation uses it.
        once.skeletalAnimation = graphic;
        once.SetAnimation(1, "spin", true);
        // Track 4 was filled earlier and SetAnimation plays on track 1, so an empty track 4 shows
        // that other tracks are cleared too.
        Assert.Null(graphic.AnimationState.GetCurrent(4));
        Assert.Equal("spin", graphic.AnimationState.GetCurrent(1)!.Animation.Name);
    }
}
