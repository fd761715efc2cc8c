/*
 * Tests tweens by stepping a world in quarter-second frames and comparing values at known times. A
 * tween is made on a transform, an image or a getter and setter pair, then _t.Step advances it and
 * the test checks value, state and callbacks. Since the constructor has already run the
 * zero-length first frame, n steps in a test mean n * 0.25 seconds. Easing curves and argument
 * checks are tested directly, without stepping.
 */
using System.Numerics;
using Engine.Animation.Tweens;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Animation;

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld _t = new(frameSeconds: 0.25);

    // The first frame of a world lasts no time; run it so every step below is a quarter second.
    public TweenTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Local_x_follows_a_sine_ease_in_and_completes_once_exactly_on_its_end()
    {
        var obj = new SceneObject("coin");
        obj.Transform.LocalPosition = new Vector3(10, 5, 0);
        var completions = 0;
        obj.Transform.TweenLocalMoveX(110, 1f).SetEase(Ease.InSine).OnComplete(() => completions++);

        _t.Step(2); // half way
        // After 0.5 of 1 second the sine ease-in gives 1 - cos(π/4) ≈ 0.293, so x is about 39.3 on
        // its way from 10 to 110.
        Assert.Equal(10 + 100 * (1 - MathF.Cos(MathF.PI / 4)), obj.Transform.LocalPosition.X, 4);
        Assert.Equal(5, obj.Transform.LocalPosition.Y);
        _t.Step(2);
        Assert.Equal(110, obj.Transform.LocalPosition.X);
        Assert.Equal(1, completions);
        // Another second past the end shows that the callback does not run again and that the
        // finished tween has left the runner.
        _t.Step(4);
        Assert.Equal(1, completions);
        Assert.Equal(0, TweenRunner.Of(_t.World).ActiveCount);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        var obj = new SceneObject("logo");
        var tween = obj.Transform.TweenLocalMoveY(100, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        _t.Step();
        obj.Transform.LocalPosition = new Vector3(0, 50, 0); // moved during the delay
        // Three steps make 0.75 s: 0.5 of delay, then 0.25 of the 0.5 s duration. Half way from 50
        // to 100 is 75; a start value read at creation, when y was 0, would give 50.
        _t.Step(2);
        Assert.Equal(75, obj.Transform.LocalPosition.Y, 4);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Killing_by_target_leaves_the_value_and_skips_completion_unless_asked_to_complete()
    {
        var image = SceneObject.CreateUI("fade").AddComponent<Image>();
        var other = SceneObject.CreateUI("other").AddComponent<Image>();
        var done = new List<string>();
        image.TweenFade(0, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("fade"));
        image.TweenColor(Color.Red, 1f).OnComplete(() => done.Add("colour"));
        other.TweenFade(0, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("other"));
        _t.Step();

        // The count covers both tweens of this image, fade and colour, and leaves the one on the
        // other image running.
        Assert.Equal(2, Tweens.Kill(image));
        var alpha = image.Color.A;
        // Brings the total to 1.25 s, past the 1 s duration of the three tweens, so a surviving
        // one would have changed alpha or added its name to the list.
        _t.Step(4);
        Assert.Equal(alpha, image.Color.A);
        Assert.Equal(["other"], done);

        var again = image.TweenFade(0.2f, 1f);
        // Killing with complete set jumps to the end value at once, with no step between. The
        // count of 1 shows that the two tweens killed earlier are no longer counted.
        Assert.Equal(1, Tweens.Kill(image, complete: true));
        Assert.Equal(0.2f, image.Color.A);
        Assert.True(again.IsComplete);
    }

    [Fact]
    public void A_tween_of_a_destroyed_target_stops_without_completing()
    {
        var obj = new SceneObject("gone");
        var completed = false;
        var tween = obj.Transform.TweenLocalMoveX(100, 1f).OnComplete(() => completed = true);
        _t.Step();
        EngineObject.Destroy(obj);
        // Two seconds is twice the duration, so the callback would have run by now had the tween
        // outlived its target.
        _t.Step(8);
        Assert.True(tween.IsKilled);
        Assert.False(completed);
    }

    [Fact]
    public void A_colour_tween_moves_every_channel()
    {
        var image = SceneObject.CreateUI("tint").AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0);
        image.TweenColor(new Color(1, 0.5f, 0.25f, 1), 1f).SetEase(Ease.Linear);
        // Half way on a linear ease from all zeros, each channel holds exactly half of its target.
        _t.Step(2);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), image.Color);
    }

    [Fact]
    public void Yoyo_loops_come_back_and_an_endless_tween_runs_until_killed()
    {
        var value = 0f;
        var yoyo = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // Two loops of 0.5 s: at 0.75 s the second loop is half way back from 1 to 0, so the value
        // is 0.5. One more step ends it at its start value.
        _t.Step(3);
        Assert.Equal(0.5f, value, 4);
        _t.Step();
        Assert.Equal(0f, value);
        Assert.True(yoyo.IsComplete);

        var spin = 0f;
        var endless = Tweens.To(() => spin, v => spin = v, 1f, 0.5f).SetLoops(-1);
        // Ten seconds is twenty passes of the 0.5 s loop. A loop count of -1 has no end, so only
        // Kill stops it, and that does not count as completion.
        _t.Step(40);
        Assert.True(endless.IsActive);
        endless.Kill();
        Assert.False(endless.IsActive);
        Assert.False(endless.IsComplete);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetUpdate(ignoreTimeScale: true);
        _t.World.Time.TimeScale = 0;
        // Real frames still pass at time scale 0. Two of them cover the unscaled tween's 0.5 s,
        // while the scaled one gets no time at all.
        _t.Step(2);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_tween_made_in_a_completion_callback_starts_on_the_next_frame()
    {
        var obj = new SceneObject("chain");
        var second = default(Tween);
        obj.Transform.TweenLocalMoveX(1, 0.25f).OnComplete(() => second = obj.Transform.TweenLocalMoveX(2, 0.25f).SetEase(Ease.Linear));
        // The first tween ends in this step and its callback creates the second. X still being 1
        // shows that the new tween takes no time from the frame that made it; the next step then
        // covers its whole 0.25 s.
        _t.Step();
        Assert.Equal(1, obj.Transform.LocalPosition.X);
        Assert.NotNull(second);
        _t.Step();
        Assert.Equal(2, obj.Transform.LocalPosition.X);
    }

    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_stays_finite(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Between the ends only finiteness is required, so a curve may go below 0 or above 1.
        for (var i = 1; i < 20; i++) Assert.True(float.IsFinite(Easing.Evaluate(ease, i / 20f)), $"{ease} at {i / 20f}");
        // The in and out forms of a curve mirror each other.
        var name = ease.ToString();
        // InOut names also start with In but have no Out partner to compare with. For the rest,
        // Out(1 - t) must equal 1 - In(t), tested at t = 0.3 against 0.7.
        if (name.StartsWith("In", StringComparison.Ordinal) && !name.StartsWith("InOut", StringComparison.Ordinal))
        {
            var outEase = Enum.Parse<Ease>("Out" + name[2..]);
            Assert.Equal(1f - Easing.Evaluate(ease, 0.3f), Easing.Evaluate(outEase, 0.7f), 4);
        }
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var v = 0f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => v, x => v = x, 1f, -1f));
        var tween = Tweens.To(() => v, x => v = x, 1f, 1f);
        // Zero loops is refused although -1 is accepted as endless.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetDelay(float.NaN));
    }
}
