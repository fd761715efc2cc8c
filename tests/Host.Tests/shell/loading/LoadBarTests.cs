/*
 * Drives a whole loading root from LoadingBed frame by frame and checks how LoadBar turns a
 * requested progress into coin launches, slider movement, the mark callback and the finish. A
 * typical test builds a bed, steps once so the bar works out its step count from the slider width,
 * calls SetSlider, then steps until a condition holds. Unusual scene values go in through the
 * bed's scene callback, because it runs before the root is activated and the bar wakes. With the
 * default frame of an eighth of a second, waits turn into frame counts.
 */
using Engine.Animation.Skeletal;
using Engine.Scene;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.shell.loading;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class never runs in parallel
/// with the others that share the name.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoadBarTests
{
    /// <summary>
    /// One bar geometry. ExpectedSteps is the slider width divided by the icon width, rounded up:
    /// 800 / 14 is 57.14, so 58 steps.
    /// </summary>
    public sealed record MarkRow(string Name, float SliderWidth, float IconWidth, int ExpectedSteps)
    {
        /// <summary>
        /// The test runner shows an argument by its text, so a failing row is listed under its
        /// description.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<MarkRow> MarkRows() =>
    [
        new("100 steps, the exact 0.71 at step 70", 1400, 14, 100),
        new("71 steps, no step hits 0.71 exactly", 994, 14, 71),
        new("58 steps (the App's bar)", 800, 14, 58),
        new("7 steps, coarse", 700, 100, 7),
    ];

    [Theory]
    [MemberData(nameof(MarkRows))]
    public void The_boot_mark_fires_once_on_the_first_arrival_at_or_past_it(MarkRow row)
    {
        using var bed = new LoadingBed(row.SliderWidth, scene: b => b.iconWidth = row.IconWidth);
        bed.Step();
        Assert.Equal(row.ExpectedSteps, bed.Bar.iconMaxCount);

        var values = new List<float>();
        // A request of 0 adds no steps, so this only stores the callback; the calls below pass
        // none and leave it in place.
        bed.Bar.SetSlider(0, () => values.Add(bed.Slider.Value));
        // The progress goes up one step at a time, as the boot sequence moves it, until the bar is full.
        for (var step = 1; step <= row.ExpectedSteps; step++)
        {
            bed.Bar.SetSlider((float)step / row.ExpectedSteps);
            // Both conditions matter: a coin may have landed while the launch interval still runs,
            // and the next request would then meet a bar that is not idle.
            bed.StepUntil(() => bed.Bar.actionList.Count == 0 && !HasLiveTimer(bed.Bar), $"step {step} to land");
        }

        var fired = Assert.Single(values);
        Assert.True(fired >= LoadBar.BootShare, $"fired at {fired}");
        // The callback is dropped once it has fired, so the steps past the share have nothing left
        // to call.
        Assert.Null(bed.Bar.CSLoadFinish);
        bed.StepUntil(bed.Bar.IsLoadingFinished, "the end");
    }

    [Fact]
    public void One_coin_that_covers_the_whole_bar_fires_the_mark_and_fills_the_bar()
    {
        using var bed = new LoadingBed();
        bed.Step();
        var marks = 0;
        // The value goes from 0 to 1 in one landing and never equals the share, so the mark has to
        // be found by passing it, not by equality.
        bed.Bar.SetSlider(1, () => marks++);
        bed.StepUntil(() => bed.Bar.isSliderFull, "the full bar");
        Assert.Equal(1, marks);
        Assert.Equal(1f, bed.Slider.Value);
        // Full comes before finished: the bar is now in the wait that the finish follows.
        Assert.True(bed.Bar.LoadingFinishWaitForSeconds);
    }

    [Fact]
    public void A_lower_value_changes_nothing_but_may_set_the_mark_callback()
    {
        using var bed = new LoadingBed();
        bed.Step();
        bed.Bar.SetSlider(0.5f);
        var steps = bed.Bar.iconAmout;
        Action mark = () => { };
        // 0.2 lies below the 0.5 already asked for, so the step count stays as it is, yet the
        // callback argument is still taken.
        bed.Bar.SetSlider(0.2f, mark);
        Assert.Equal(steps, bed.Bar.iconAmout);
        Assert.Same(mark, bed.Bar.CSLoadFinish);
    }

    [Fact]
    public void The_first_fill_waits_one_second_and_a_later_one_0_45_and_a_reset_after_the_first_starts_empty()
    {
        using var bed = new LoadingBed();
        bed.Step();
        var finished = 0;
        bed.Bar.OnLoadingFinishedCallback = () => finished++;

        bed.Bar.SetSlider(1);
        bed.StepUntil(() => bed.Bar.isSliderFull, "the first full bar");
        // Frames are counted from the full bar, not from the request, so the coin's flight does
        // not enter the measured wait.
        var first = bed.StepUntil(bed.Bar.IsLoadingFinished, "the first finish");
        Assert.Equal(8, first); // 1.0 s in frames of 1/8 s
        Assert.Equal(1, finished);
        // The first finish clears firstOpen, and from then on the wait is shorter and a reset
        // starts from empty. The finish also puts both step counters back to 0.
        Assert.False(bed.Bar.firstOpen);
        Assert.Equal((0, 0), (bed.Bar.iconAmout, bed.Bar.moveIndex));

        bed.Bar.OnReset();
        Assert.Equal((0, 0, 0f), (bed.Bar.iconAmout, bed.Bar.moveIndex, bed.Slider.Value));
        Assert.False(bed.Bar.IsLoadingFinished());
        bed.Bar.SetSlider(1);
        bed.StepUntil(() => bed.Bar.isSliderFull, "the second full bar");
        var later = bed.StepUntil(bed.Bar.IsLoadingFinished, "the second finish");
        Assert.Equal(4, later); // 0.45 s: the fourth eighth reaches it
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_reset_before_the_first_fill_starts_at_the_boot_share_with_the_eased_progress()
    {
        using var bed = new LoadingBed(1400); // 100 steps
        bed.Step();
        // The target lies below the boot share, so the 0.71 seen after the reset cannot come from
        // the easing.
        bed.Launch.loadingTarget = 0.3f;
        bed.Step(5);
        bed.Bar.OnReset();
        // 0.71 of 100 steps is 71. Both counters take it, so no launch is owed for the part
        // already shown.
        Assert.Equal((71, 71), (bed.Bar.iconAmout, bed.Bar.moveIndex));
        Assert.Equal(0.71f, bed.Slider.Value);
        // The driver's eased value and its target move to the same share, so neither stays behind
        // what the bar shows.
        Assert.Equal((0.71f, 0.71f), (bed.Launch.lastLoading, bed.Launch.loadingTarget));
    }

    [Fact]
    public void The_pool_stays_bounded_over_two_runs_and_every_coin_comes_back()
    {
        using var bed = new LoadingBed();
        bed.Step();
        var sizes = new List<int>();
        for (var run = 0; run < 2; run++)
        {
            // Progress in small steps each frame keeps several coins in flight at once.
            for (var f = 1; f <= 40 && !bed.Bar.isSliderFull; f++)
            {
                bed.Bar.SetSlider(f / 40f);
                bed.Step();
            }
            bed.StepUntil(bed.Bar.IsLoadingFinished, $"run {run}");
            // Coins still in the air when the bar filled land afterwards and go back too.
            bed.StepUntil(() => bed.Bar.actionList.Count == 0, $"the coins of run {run}");
            // The size is read only once no coin is in flight, so both runs are compared in the
            // same state.
            sizes.Add(bed.Bar.iconList.Count);
            bed.Bar.OnReset();
        }
        // At most one launch per frame, each flight under a second (8 frames): the pool never needs more.
        Assert.All(sizes, s => Assert.InRange(s, 4, 9)); // more than the three of the scene: clones joined the pool
        Assert.Equal(sizes[0], sizes[1]); // the second run found enough coins in the pool
        Assert.Equal(bed.Coins.ChildCount, bed.Bar.iconList.Count); // every clone is in the pool
        Assert.All(bed.Bar.iconList, i => Assert.Equal(bed.MoveStart.Transform.Position, i.Transform.Position));
    }

    [Fact]
    public void A_coin_landing_after_the_bar_finished_goes_back_to_the_pool()
    {
        using var bed = new LoadingBed();
        bed.Step();
        bed.Bar.SetSlider(0.5f);
        bed.Step();
        Assert.Single(bed.Bar.actionList);
        // Finishing by hand skips the wait and leaves one coin in the air, so its landing has to
        // cope with a bar that is already done.
        bed.Bar.LoadingFinish();
        bed.StepUntil(() => bed.Bar.actionList.Count == 0, "the late coin");
        Assert.Equal(0f, bed.Slider.Value); // the late coin did not move the finished bar
    }

    [Fact]
    public void A_zero_interval_launches_one_coin_and_then_stays_running()
    {
        using var bed = new LoadingBed(scene: b => b.intervalTime = 0);
        bed.Step();
        // With an interval of 0 no timer enters timerList and isMoveing stays true. The later
        // request for 0.6 therefore launches nothing, and moveIndex is the same 20 frames on.
        bed.Bar.SetSlider(0.3f);
        var first = bed.Bar.moveIndex;
        bed.StepUntil(() => bed.Bar.actionList.Count == 0, "the one coin");
        bed.Bar.SetSlider(0.6f);
        bed.Step(20);
        Assert.True(bed.Bar.isMoveing);
        Assert.Equal(first, bed.Bar.moveIndex);
        Assert.Empty(bed.Bar.timerList);
    }

    [Fact]
    public void The_coin_plays_its_animation_on_the_track_of_its_step_after_the_reset_and_flies_on_a_sine_ease()
    {
        using var bed = new LoadingBed();
        bed.Step();
        bed.Bar.SetSlider(0.5f);
        // SetSlider launches the first coin itself, so it can be inspected before another frame is
        // stepped.
        var coin = Assert.Single(bed.Bar.actionList);
        var graphic = coin.GetComponent<SkeletonGraphic>()!;
        var step = bed.Bar.moveIndex;
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        // The step number doubles as the track index, which leaves the idle animation on track 0
        // in place beside it.
        Assert.Equal(LoadBar.FlyAnimation, graphic.AnimationState.GetCurrent(step)!.Animation.Name);
        Assert.False(graphic.AnimationState.GetCurrent(step)!.Loop);
        // The distance from the coins' start, FlyOffset right of the bar's left end, to the place
        // of the step. The time scale grows as it shrinks: at half of FlyOffset the quotient
        // FlyOffset / d is 2.
        var d = MathF.Abs(bed.Bar.iconWidth * step - LoadBar.FlyOffset);
        Assert.Equal(LoadBar.FlyOffset * (bed.Bar.flySpeed * 7.5f / 10000f) / d, graphic.TimeScale, 5);
        Assert.True(coin.ActiveSelf);
        bed.Step();
        // A sine ease-in starts slowly: after an eighth of the flight's time it has gone well under an eighth of the way.
        var duration = d / bed.Bar.flySpeed;
        // The coin starts at local x 0 and flies left, so the distance gone is the negated
        // position.
        var gone = -coin.Transform.LocalPosition.X;
        Assert.InRange(gone, 0.001f, d * (0.125f / duration) / 2);
    }

    [Fact]
    public void A_coin_already_at_its_target_runs_its_animation_at_time_scale_1()
    {
        using var bed = new LoadingBed(scene: b => b.iconWidth = 16); // 50 steps; the last lands at x 800, where coins start
        bed.Step();
        bed.Bar.SetSlider(1);
        var graphic = Assert.Single(bed.Bar.actionList).GetComponent<SkeletonGraphic>()!;
        // Step 50 times 16 is 800, the same as FlyOffset, so the distance is 0 and cannot serve as
        // a divisor; the scale is 1 instead.
        Assert.Equal(1f, graphic.TimeScale);
        // A flight of no length must still land, or the bar would never fill.
        bed.StepUntil(() => bed.Bar.isSliderFull, "the full bar");
    }

    [Fact]
    public void Factors_of_zero_or_less_count_as_one_on_the_last_stretch()
    {
        using var bed = new LoadingBed();
        bed.Step();
        // These are set after the wake and before the request, because SetSlider(1) is where the
        // real interval and speed are worked out from them.
        bed.Bar.intervalFactor = 0;
        bed.Bar.speedupFactor = -2;
        bed.Bar.SetSlider(1);
        Assert.Equal((bed.Bar.intervalTime, bed.Bar.flySpeed), (bed.Bar.realIntervalTime, bed.Bar.realFlySpeed));

        using var faster = new LoadingBed();
        faster.Step();
        faster.Bar.SetSlider(1);
        // Left untouched, the factors divide the interval by 3 and multiply the speed by 1.5.
        Assert.Equal((faster.Bar.intervalTime / 3, faster.Bar.flySpeed * 1.5f), (faster.Bar.realIntervalTime, faster.Bar.realFlySpeed));
    }

    /// <summary>
    /// Scene values before the wake, what the bar holds after it, and the errors logged: one for
    /// each value that is zero or negative.
    /// </summary>
    public sealed record WakeRow(string Name, float IconWidth, float FlySpeed, float ExpectedWidth, float ExpectedSpeed, int Errors)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<WakeRow> WakeRows() =>
    [
        new("both positive", 20, 900, 20, 900, 0),
        new("zero icon width", 0, 900, LoadBar.DefaultIconWidth, 900, 1),
        new("negative fly speed", 20, -5, 20, LoadBar.DefaultFlySpeed, 1),
        new("both unusable", -1, 0, LoadBar.DefaultIconWidth, LoadBar.DefaultFlySpeed, 2),
    ];

    [Theory]
    [MemberData(nameof(WakeRows))]
    public void Unusable_scene_values_at_wake_log_an_error_and_take_a_positive_default(WakeRow row)
    {
        // The capture has to exist before the bed, since the bed's constructor activates the root
        // and the bar checks its values then.
        using var log = new LogCapture();
        using var bed = new LoadingBed(scene: b => { b.iconWidth = row.IconWidth; b.flySpeed = row.FlySpeed; });
        Assert.Equal((row.ExpectedWidth, row.ExpectedSpeed), (bed.Bar.iconWidth, bed.Bar.flySpeed));
        Assert.Equal(row.Errors, log.Errors.Count(e => e.StartsWith("LoadBar:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_geometry_waits_for_a_slider_width_and_the_progress_then_catches_up()
    {
        using var bed = new LoadingBed(sliderWidth: 0);
        bed.Launch.loadingTarget = 0.5f;
        bed.Bar.SetSlider(0.5f);
        bed.Step(200); // long enough for the eased progress to reach its target
        // The eased progress runs on although no coin can fly: without a slider width there are no
        // steps to count.
        Assert.Equal(0.5f, bed.Launch.lastLoading);
        Assert.Equal(0, bed.Bar.iconMaxCount);
        Assert.Empty(bed.Bar.actionList);

        bed.Slider.SceneObject.RectTransform!.SizeDelta = new System.Numerics.Vector2(700, 20);
        bed.Step();
        // 700 at an icon width of 14 gives 50 steps, and half of them are the 25 below.
        Assert.Equal(50, bed.Bar.iconMaxCount);
        Assert.Equal(25, bed.Bar.iconAmout); // the scripts' value came before the geometry and counted for nothing; the eased one counts
        Assert.Single(bed.Bar.actionList);
    }

    [Fact]
    public void Timers_added_by_a_timer_tick_from_the_next_frame_and_finished_ones_are_dropped()
    {
        using var bed = new LoadingBed();
        bed.Step();
        var fired = new List<string>();
        var first = new Kavrogame.Timer(() =>
        {
            fired.Add("first");
            var second = new Kavrogame.Timer(() => fired.Add("second"), 1, 0);
            // This adds to timerList while the bar is ticking it, so the bar's loop has to
            // tolerate a list that grows under it.
            bed.Bar.timerList.Add(second);
            second.Start();
        }, 1, 0);
        bed.Bar.timerList.Add(first);
        first.Start();
        bed.Bar.timerList.Add(null!); // a missing timer is dropped, not ticked

        bed.Step();
        Assert.Equal(["first"], fired);
        bed.Step();
        Assert.Equal(["first", "second"], fired);
        // One more frame after the last firing gives the bar the chance to drop the finished
        // timer.
        bed.Step();
        Assert.Empty(bed.Bar.timerList);
    }

    [Fact]
    public void Loading_finish_puts_every_coin_at_the_start_and_calls_the_scripts()
    {
        using var bed = new LoadingBed();
        bed.Step();
        bed.Bar.SetSlider(0.5f);
        bed.Step(2);
        var called = false;
        bed.Bar.OnLoadingFinishedCallback = () => called = true;
        bed.Bar.LoadingFinish();
        // No frame is stepped in between: the callback runs inside LoadingFinish itself.
        Assert.True(called);
        Assert.True(bed.Bar.IsLoadingFinished());
        Assert.All(bed.Bar.iconList, i => Assert.Equal(bed.MoveStart.Transform.Position, i.Transform.Position));
    }

    [Fact]
    public void Enabling_collects_the_pool_in_child_order_and_empties_the_slider()
    {
        using var bed = new LoadingBed();
        bed.Step();
        bed.Slider.Value = 0.4f;
        // Switching the root off and on runs the bar's enabling again, this time with a slider
        // that is not empty.
        bed.Root.SetActive(false);
        bed.Root.SetActive(true);
        Assert.Equal(0f, bed.Slider.Value);
        Assert.Equal(bed.Coins.Children.Select(c => c.SceneObject), bed.Bar.iconList);
        Assert.Empty(bed.Bar.actionList);
    }

    /// <summary>
    /// The pattern also rejects null entries, so a missing timer does not count as live.
    /// </summary>
    private static bool HasLiveTimer(LoadBar bar) => bar.timerList.Any(t => t is { BFinished: false });
}
