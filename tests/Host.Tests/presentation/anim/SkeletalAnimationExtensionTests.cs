/*
 * Checks the extension methods that play, queue, reset and fade a SkeletonGraphic. Make builds a
 * graphic over the shared fixture, where "move" lasts 1 second and "spin" 0.5. Tests change its
 * tracks, sometimes step the world by 0.25 seconds, and then read the track entries, the position
 * of the "body" bone or the colour. Values read without a step in between show that an operation
 * takes effect at once.
 */
using Engine.Animation.Skeletal;
using Engine.Animation.Tweens;
using Engine.Scene;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.presentation.anim;

public sealed class SkeletalAnimationExtensionTests : IDisposable
{
    private readonly TestWorld _t = new(frameSeconds: 0.25);

    public SkeletalAnimationExtensionTests() => _t.Step(); // the first frame lasts no time

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Without data the graphic has no animation state, which the refusal test needs.
    /// </summary>
    private static SkeletonGraphic Make(string starting = "move", bool loop = true, bool withData = true)
    {
        var graphic = SceneObject.CreateUI("coin").AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = starting;
        graphic.StartingLoop = loop;
        if (withData) graphic.SkeletonDataAsset = new SkeletonDataAsset("coin", SkeletonFixture.Data());
        return graphic;
    }

    /// <summary>
    /// The bone stands at 10 in the setup pose and at 60 half way through "move", so this one
    /// number tells whether a pose was reset or carried over.
    /// </summary>
    private static float BodyX(SkeletonGraphic g) => g.Skeleton!.FindBone("body")!.X;

    [Fact]
    public void Play_replaces_track_zero_at_once_from_the_setup_pose_and_returns_the_new_duration()
    {
        var graphic = Make();
        _t.Step(2);
        Assert.Equal(60f, BodyX(graphic)); // half way through "move"

        var duration = graphic.PlaySpineAnimation("spin", false);

        Assert.Equal(0.5f, duration);
        // No step lies between the play call and this check, so the pose was reset by the call
        // itself.
        Assert.Equal(10f, BodyX(graphic)); // back in the setup pose, nothing carried over
        var current = graphic.AnimationState!.GetCurrent(0)!;
        Assert.Equal(("spin", false, 0f), (current.Animation.Name, current.Loop, current.TrackTime));
        Assert.Equal(1f, graphic.PlayDefaultAnimation());
        Assert.Equal("move", graphic.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>
    /// "spin" lasts 0.5 seconds, so the results are 0.5, 0.5 + 0.25 = 0.75 and 0.5 - 0.25 = 0.25.
    /// The delay is added as it is, with no clamping at zero.
    /// </summary>
    [Theory]
    [InlineData("no delay gives the duration exactly", 0f, 0.5f)]
    [InlineData("a positive delay is added", 0.25f, 0.75f)]
    [InlineData("a negative delay is added too", -0.25f, 0.25f)]
    public void Add_queues_on_track_zero_and_returns_duration_plus_delay(string name, float delay, float expected)
    {
        // The name just labels the row in the test output.
        _ = name;
        var graphic = Make("move", loop: false);
        Assert.Equal(expected, graphic.AddSpineAnimation("spin", true, delay));
        var current = graphic.AnimationState!.GetCurrent(0)!;
        // The queued entry hangs behind "move", which remains the current one.
        Assert.Equal("spin", current.Next!.Animation.Name);
    }

    [Fact]
    public void Random_time_starts_copies_of_one_loop_at_different_points_within_it()
    {
        var a = Make();
        var b = Make();
        a.PlayDefaultAnimationAtRandomTime();
        b.PlayDefaultAnimationAtRandomTime();
        var ta = a.AnimationState!.GetCurrent(0)!.TrackTime;
        var tb = b.AnimationState!.GetCurrent(0)!.TrackTime;
        // "move" lasts 1 second, so a start point within the loop lies between 0 and 1.
        Assert.InRange(ta, 0f, 1f);
        Assert.InRange(tb, 0f, 1f);
        Assert.NotEqual(ta, tb);
        Assert.Equal("move", b.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Reset_clears_every_track_and_shows_the_first_frame_of_the_starting_animation_at_once()
    {
        var graphic = Make();
        // Fills a track other than zero, so the reset has to clear more than the one it plays on.
        graphic.AnimationState!.SetAnimation(7, "spin", true);
        _t.Step(2);

        graphic.ResetAnimation();

        Assert.Single(graphic.AnimationState.Tracks);
        var entry = graphic.AnimationState.GetCurrent(0)!;
        Assert.Equal(("move", true, 0f), (entry.Animation.Name, entry.Loop, entry.TrackTime));
        Assert.Equal(10f, BodyX(graphic));
        // The mesh is rebuilt without a step as well: its vertices span 0 to 20, centred on the
        // bone's 10.
        Assert.Equal((0f, 20f), (graphic.GetMesh().Vertices.Min(v => v.Position.X), graphic.GetMesh().Vertices.Max(v => v.Position.X)));
    }

    [Fact]
    public void Reset_without_the_starting_animation_logs_an_error_and_leaves_the_tracks_empty()
    {
        var graphic = Make("move");
        graphic.AnimationState!.SetAnimation(2, "spin", true);
        // Names an animation that the data lacks. The tracks are cleared all the same, and the
        // failure is logged instead of thrown, unlike an unknown name given to PlaySpineAnimation.
        graphic.StartingAnimation = "gone";
        using var log = new LogCapture();

        graphic.ResetAnimation();

        Assert.Empty(graphic.AnimationState.Tracks);
        Assert.Contains(log.Errors, e => e.Contains("no starting animation \"gone\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Fade_tweens_the_alpha_with_the_graphic_as_target()
    {
        var graphic = Make();
        var tween = graphic.DOFade(0f, 1f).SetEase(Ease.Linear);
        Assert.Same(graphic, tween.Target);
        _t.Step(2);
        Assert.Equal(0.5f, graphic.Color.A, 4);
        // Kill finds the fade by its target and returns the number stopped. Two more steps would
        // have brought alpha to 0, so a value still at 0.5 proves that it ended.
        Assert.Equal(1, Tweens.Kill(graphic));
        _t.Step(2);
        Assert.Equal(0.5f, graphic.Color.A, 4);
    }

    [Fact]
    public void A_graphic_without_a_state_and_an_unknown_name_are_refused_clearly()
    {
        var empty = Make(withData: false);
        // A missing state is an InvalidOperationException, while a name unknown to a loaded
        // graphic is an ArgumentException.
        Assert.Throws<InvalidOperationException>(() => empty.PlaySpineAnimation("spin", true));
        Assert.Throws<InvalidOperationException>(() => empty.ResetAnimation());
        var graphic = Make();
        Assert.Throws<ArgumentException>(() => graphic.PlaySpineAnimation("nope", true));
        Assert.Throws<ArgumentException>(() => graphic.AddSpineAnimation("nope", true));
    }
}
