/*
 * Checks three small widgets on a world whose frames last a quarter second: ProgressBar moving a
 * slider, ProgressThumb placing itself along a filled image, and LogoAnim moving up and down. The
 * constructor spends the first frame, which carries no time, so each later step is worth exactly
 * 0.25 s. MakeBar builds the slider and bar for the progress tests and collects the OnFinish
 * reports in a list.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.shell.loading;

/// <summary>The progress bar, the thumb that follows a fill and the logo's motion.</summary>
public sealed class ProgressWidgetTests : IDisposable
{
    private readonly TestWorld _t = new(frameSeconds: 0.25);

    public ProgressWidgetTests() => _t.Step(); // the first frame has no time; every later one a quarter second

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The slider gets its range before the bar is added. Finished fills through OnFinish, in the
    /// order of the reports.
    /// </summary>
    private (ProgressBar Bar, Slider Slider, List<float> Finished) MakeBar(float min = 0, float max = 1)
    {
        var obj = SceneObject.CreateUI("Progress");
        var slider = obj.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        var bar = obj.AddComponent<ProgressBar>();
        var finished = new List<float>();
        bar.OnFinish = finished.Add;
        return (bar, slider, finished);
    }

    [Fact]
    public void Speed_0_jumps_to_the_target_without_calling_on_finish()
    {
        var (bar, slider, finished) = MakeBar(10, 20);
        bar.Progress = 0.6f;
        Assert.Equal(10f, slider.Value); // setting the target alone moves nothing
        _t.Step();
        // 0.6 of the range 10 to 20 is 10 + 0.6 * 10 = 16. The speed was left alone, so it is 0
        // here and the bar jumps.
        Assert.Equal(16f, slider.Value);
        Assert.Equal(0.6f, bar.DisplayProgress, 6);
        _t.Step();
        Assert.Empty(finished);
    }

    [Fact]
    public void A_positive_speed_moves_by_unscaled_time_and_calls_on_finish_in_the_arrival_frame()
    {
        var (bar, slider, finished) = MakeBar();
        bar.Speed = 1; // a quarter per frame
        bar.Progress = 0.6f;
        Engine.Core.Time.TimeScale = 0; // unscaled time drives it
        _t.Step();
        Assert.Equal(0.25f, slider.Value);
        _t.Step();
        Assert.Equal(0.5f, slider.Value);
        Assert.Empty(finished);
        // Only 0.1 is left and a full step would reach 0.75, so the bar stops at its target and
        // reports it in this frame.
        _t.Step();
        Assert.Equal(0.6f, slider.Value);
        Assert.Equal([0.6f], finished);
        // Resting at the target must not report again.
        _t.Step();
        Assert.Single(finished);

        bar.Progress = 0.1f; // and down again
        _t.Step();
        Assert.Equal(0.35f, slider.Value, 6);
        // From 0.35 to 0.1 is one more quarter; the second frame leaves room for rounding and
        // would show a repeated report.
        _t.Step(2);
        Assert.Equal([0.6f, 0.1f], finished);
    }

    [Fact]
    public void An_empty_range_shows_0_never_moves_and_a_forced_value_is_still_reported()
    {
        // With minimum and maximum both 5 there is no span to divide by, so the displayed progress
        // is 0 instead of a quotient of zeros.
        var (bar, slider, finished) = MakeBar(5, 5);
        bar.Progress = 1;
        bar.Speed = 1;
        _t.Step(3);
        Assert.Equal(0f, bar.DisplayProgress);
        Assert.Equal(5f, slider.Value);
        bar.ForceSetProgress(0.3f);
        Assert.Equal(5f, slider.Value);
        // The report carries the requested 0.3, not the displayed 0.
        Assert.Equal([0.3f], finished);
    }

    [Fact]
    public void Force_set_progress_puts_the_slider_there_and_reports_it()
    {
        var (bar, slider, finished) = MakeBar(0, 2);
        bar.ForceSetProgress(0.75f);
        // 0.75 of the range 0 to 2 puts the slider at 1.5, while both progress values stay in
        // shares of 1. No frame is needed.
        Assert.Equal((1.5f, 0.75f, 0.75f), (slider.Value, bar.Progress, bar.DisplayProgress));
        Assert.Equal([0.75f], finished);
        Assert.Same(slider, bar.Slider);
    }

    public sealed record ThumbRow(string Name, FillMethod Method, Vector2 Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The thumb runs from -100 to 300, so a fill of 0.25 puts it at -100 + 400 * 0.25 = 0 on the
    /// axis of the fill. The other axis keeps its 3 or 7, and a radial fill leaves both.
    /// </summary>
    public static TheoryData<ThumbRow> ThumbRows() =>
    [
        new("horizontal moves x", FillMethod.Horizontal, new Vector2(-100 + 400 * 0.25f, 7)),
        new("vertical moves y", FillMethod.Vertical, new Vector2(3, -100 + 400 * 0.25f)),
        new("radial 90 stays", FillMethod.Radial90, new Vector2(3, 7)),
        new("radial 360 stays", FillMethod.Radial360, new Vector2(3, 7)),
    ];

    [Theory]
    [MemberData(nameof(ThumbRows))]
    public void The_thumb_follows_a_horizontal_or_vertical_fill_only(ThumbRow row)
    {
        var fill = SceneObject.CreateUI("Fill").AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = row.Method;
        fill.FillAmount = 0.25f;
        var thumbObject = SceneObject.CreateUI("Thumb");
        thumbObject.RectTransform!.AnchoredPosition = new Vector2(3, 7);
        var thumb = thumbObject.AddComponent<ProgressThumb>();
        thumb.m_FillImage = fill;
        thumb.m_PositionMin = -100;
        thumb.m_PositionMax = 300;
        _t.Step();
        Assert.Equal(row.Expected, thumb.RectTransform!.AnchoredPosition);
        Assert.Same(thumbObject.RectTransform, thumb.RectTransform);
    }

    [Fact]
    public void The_logo_moves_up_and_down_one_second_each_way_for_ever()
    {
        var logo = SceneObject.CreateUI("Logo");
        // The object is inactive while the heights are set, so the animation finds them when it
        // wakes.
        logo.SetActive(false);
        var anim = logo.AddComponent<LogoAnim>();
        anim.UpPosY = 20;
        anim.DownPosY = -20;
        logo.SetActive(true);
        var heights = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            _t.Step();
            heights.Add(logo.Transform.LocalPosition.Y);
        }
        // Legs of four frames; each leg ends exactly at its height and the next starts from there.
        Assert.Equal(20f, heights[3]);
        Assert.Equal(-20f, heights[7]);
        Assert.Equal(20f, heights[11]);
        Assert.Equal(-20f, heights[15]);
        // An even motion would have covered 20 * 0.25 = 5 in the first frame; the eased one must
        // stay below that.
        Assert.True(heights[0] > 0 && heights[0] < 20 * 0.25f, $"a sine ease-in starts slowly: {heights[0]}");
        Assert.Equal(LogoState.MoveUp, anim.logoState); // the down leg just ended; the next frame starts the way up
        _t.Step();
        // Once the new leg is under way the state is None; MoveUp only marks the leg that is due
        // next.
        Assert.Equal(LogoState.None, anim.logoState);
    }
}
