/*
 * Tests the loading screen's driver, LaunchLoading: the rotating tips, the size and download
 * texts, and the eased progress bar. Each test builds a LoadingBed, which supplies the woken
 * driver with its widgets. Text methods are called directly, while the tip timer and the easing
 * advance only through bed.Step().
 */
using Kavrogame.Zevor;

namespace Host.Tests.shell.loading;

[Collection(ProcessStateCollection.Name)]
public sealed class LaunchLoadingTests
{
    [Fact]
    public void The_same_tip_is_never_drawn_twice_in_a_row_and_every_tip_comes_up()
    {
        using var bed = new LoadingBed();
        // Starts with the tip chosen at wake-up, so the first draw is also compared with its
        // predecessor.
        var shown = new List<string> { bed.Tips.Value };
        // 500 draws make it very unlikely that one of the few tips never comes up by chance.
        for (var i = 0; i < 500; i++)
        {
            bed.Launch.SetTipsContent();
            shown.Add(bed.Tips.Value);
        }
        for (var i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
        Assert.Equal(LaunchLoading.Tips.Order(), shown.Distinct().Order());
        Assert.Equal(LaunchLoading.Tips[bed.Launch.tipsNum], bed.Tips.Value);
    }

    [Fact]
    public void The_tip_changes_every_three_seconds()
    {
        using var bed = new LoadingBed(frameSeconds: 0.25);
        var tip = bed.Launch.tipsNum;
        // Eleven frames of 0.25 give 2.75, which a float holds exactly, so the timer can be
        // compared for equality. The next step reaches 3 seconds, changes the tip and sets the
        // timer back to zero.
        bed.Step(12); // the first frame has no time; then 2.75 seconds
        Assert.Equal(2.75f, bed.Launch.timer);
        Assert.Equal(tip, bed.Launch.tipsNum);
        bed.Step();
        Assert.NotEqual(tip, bed.Launch.tipsNum);
        Assert.Equal(0f, bed.Launch.timer);
    }

    public sealed record SizeRow(string Name, long Bytes, string Text, float Number)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Bytes are cut down to whole kilobytes, so 2047 gives 1. Up to and including 102400 KB the
    /// unit stays KB; above that, megabytes are rounded up: 102401 KB becomes 101M, while 2.5 GB is
    /// exactly 2560M.
    /// </summary>
    public static TheoryData<SizeRow> SizeRows() =>
    [
        new("exactly 100 MB", 100L * 1024 * 1024, "102400KB", 102400),
        new("one kilobyte more", 100L * 1024 * 1024 + 1024, "101M", 101),
        new("50 MB", 50L * 1024 * 1024, "51200KB", 51200),
        new("under a kilobyte", 1023, "0KB", 0),
        new("the remainder is dropped", 2047, "1KB", 1),
        new("2.5 GB", 2560L * 1024 * 1024, "2560M", 2560),
    ];

    [Theory]
    [MemberData(nameof(SizeRows))]
    public void The_hot_update_size_is_in_kilobytes_up_to_100_mb_and_in_megabytes_above(SizeRow row)
    {
        using var bed = new LoadingBed();
        bed.Launch.SetHotUpdateSize(row.Bytes);
        Assert.Equal((row.Text, row.Number), (bed.Launch.hotUpdateSizeStr, bed.Launch.hotUpdateSizeFloat));
    }

    public sealed record TipsRow(string Name, long HotFixSize, float Progress, string Text)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The total is cut down but the done part is rounded: 3 KB at 0.5 is 1.5 and shows as 2. Sizes
    /// of zero or less must not touch the text, so the test writes "before" into the widget first.
    /// </summary>
    public static TheoryData<TipsRow> TipsRows() =>
    [
        new("half of 3000 KB", 3000L * 1024, 0.5f, "Downloading Game Resources 1500/3000KB"),
        new("rounded to a whole kilobyte", 3L * 1024, 0.5f, "Downloading Game Resources 2/3KB"),
        new("the total drops the remainder", 3000L * 1024 + 1023, 1f, "Downloading Game Resources 3000/3000KB"),
        new("no size leaves the text", 0, 0.5f, "before"),
        new("a negative size leaves the text", -5, 0.5f, "before"),
    ];

    [Theory]
    [MemberData(nameof(TipsRows))]
    public void The_download_line_shows_the_kilobytes_done_and_in_all(TipsRow row)
    {
        using var bed = new LoadingBed();
        bed.HotFixTips.Value = "before";
        bed.Launch.SetHotFixSize(row.HotFixSize);
        bed.Launch.ShowHotFixTips(row.Progress);
        Assert.Equal(row.Text, bed.HotFixTips.Value);
    }

    [Fact]
    public void The_initialising_line_shows_its_hidden_widget()
    {
        using var bed = new LoadingBed();
        bed.HotFixTips.SceneObject.SetActive(false);
        bed.Launch.ShowInitTips();
        Assert.True(bed.HotFixTips.SceneObject.ActiveSelf);
        Assert.Equal("Initializing Game Resources...", bed.HotFixTips.Value);
    }

    [Fact]
    public void The_progress_eases_per_frame_and_snaps_to_the_target_and_the_bar_follows()
    {
        using var bed = new LoadingBed(1400); // 100 steps
        bed.Step();
        bed.Launch.loadingTarget = 0.5f;
        bed.Step();
        // Each frame covers 3% of the remaining distance: 0.5 * 0.03 = 0.015, which on a bar of
        // 100 steps lights one icon.
        Assert.Equal(0.5f * 0.03f, bed.Launch.lastLoading, 6);
        Assert.Equal(1, bed.Bar.iconAmout);

        // Frames of another length ease by the same share: the easing is per frame.
        bed.T.FrameSeconds = 1;
        bed.Step();
        Assert.Equal(0.015f + (0.5f - 0.015f) * 0.03f, bed.Launch.lastLoading, 6);

        var frames = 0;
        // The limit of 500 makes a missing snap fail at the assertion below instead of looping
        // forever. The gap shrinks by 3% a frame, so about 104 frames are enough to bring it under
        // 0.02.
        while (bed.Launch.lastLoading != 0.5f && frames++ < 500)
        {
            var before = bed.Launch.lastLoading;
            bed.Step();
            // A value short of the target must still be at least 0.02 away; anything closer should
            // have become exactly 0.5 in that frame.
            if (bed.Launch.lastLoading != 0.5f) Assert.True(0.5f - bed.Launch.lastLoading >= 0.02f, $"{before} eased to {bed.Launch.lastLoading} without snapping");
        }
        Assert.Equal(0.5f, bed.Launch.lastLoading);
        Assert.Equal(50, bed.Bar.iconAmout);
    }

    [Fact]
    public void The_driver_finds_its_bar_and_the_boot_object_when_it_wakes()
    {
        using var bed = new LoadingBed();
        Assert.Same(bed.Bar, bed.Launch.loadBar);
        Assert.Equal(bed.Launch.tipsList, LaunchLoading.Tips);
        // tipsNum is an index into the tips, and one is already chosen at wake-up.
        Assert.InRange(bed.Launch.tipsNum, 0, 6);
    }
}
