/*
 * Runs the frame loop on a clock that moves only when told and compares the time at which each
 * frame started with a worked-out schedule. The Work behaviour is both load and probe: in each
 * Update it notes the time, calls an optional hook, then advances the clock by that frame's share
 * of work. Nothing depends on real time, so the expected starts can be exact.
 */
using Engine.Core;
using Engine.Scene;

using TestSupport;

namespace Engine.Tests.Core;

/// <summary>The loop's pacing on the manual clock: waiting moves it to the deadline, each frame's work advances it.</summary>
public sealed class FramePacingTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Work and start times of frames are in periods of the target rate (or in 1/60 s when unpaced).</summary>
    public sealed record Row(string Name, int Rate, double[] Work, double[] Starts)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// In the second row, frame 1 starts at 1 and works 1.5, ending at 2.5; deadline 2 has passed,
    /// so frame 2 starts at once and frame 3 returns to deadline 3. In the third, the stall ends at
    /// 1 + 4 = 5, and the next deadline is 6, with the missed ones dropped.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("work under a period: frames start a period apart", 60, [0.3, 0.9, 0.1, 0.3], [0, 1, 2, 3]),
        new("a frame half a period late: the next starts at once, then the schedule holds", 60, [0.2, 1.5, 0.2, 0.2, 0.2], [0, 1, 2.5, 3, 4]),
        new("a stall of several periods: no burst, the schedule starts again at its end", 60, [0.2, 4, 0.2, 0.2], [0, 1, 5, 6]),
        new("a rate of 30 paces at its own period", 30, [0.5, 0.5, 0.5], [0, 1, 2]),
        new("no target rate: frames follow one another", 0, [0.2, 0.2, 0.2], [0, 0.2, 0.4]),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Frames_start_on_deadlines_counted_from_the_first_frame(Row row)
    {
        _t.World.BindMainThread();
        _t.World.App.TargetFrameRate = row.Rate;
        // A rate of 0 has no period of its own, so 1/60 s serves as the unit for that row.
        var period = 1.0 / (row.Rate > 0 ? row.Rate : 60);
        var probe = new SceneObject("work").AddComponent<Work>();
        probe.Clock = _t.Clock;
        probe.Seconds = [.. row.Work.Select(w => w * period)];

        _t.World.Loop.Run(row.Work.Length);

        Assert.Equal(row.Starts.Length, probe.Starts.Count);
        for (var i = 0; i < row.Starts.Length; i++) Assert.Equal(row.Starts[i], probe.Starts[i] / period, 9);
    }

    [Fact]
    public void A_rate_changed_mid_run_paces_from_that_frame_on()
    {
        _t.World.BindMainThread();
        _t.World.App.TargetFrameRate = 60;
        var probe = new SceneObject("work").AddComponent<Work>();
        probe.Clock = _t.Clock;
        probe.Seconds = [0, 0, 0, 0];
        // The hook runs inside frame 1, so the wait after that frame already uses the new rate:
        // starts fall at 0, 0.0167, 0.0667 and 0.1167 s.
        probe.OnFrame = i => { if (i == 1) _t.World.App.TargetFrameRate = 20; };

        _t.World.Loop.Run(4);

        double[] expected = [0, 1 / 60.0, 1 / 60.0 + 1 / 20.0, 1 / 60.0 + 2 / 20.0];
        Assert.Equal(expected.Length, probe.Starts.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], probe.Starts[i], 9);
    }

    private sealed class Work : Behaviour
    {
        public ManualClock Clock = null!;
        /// <summary>
        /// Needs an entry for each frame run, as Update indexes it by frame number and would throw
        /// past the end.
        /// </summary>
        public double[] Seconds = [];
        public Action<int>? OnFrame;
        public readonly List<double> Starts = [];

        protected internal override void Update()
        {
            var frame = Starts.Count;
            // Noted before the clock advances, so the entry is the frame's start and not its end.
            Starts.Add(Clock.Now);
            OnFrame?.Invoke(frame);
            Clock.Advance(Seconds[frame]);
        }
    }
}
