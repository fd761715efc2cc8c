/*
 * Pins how Timer turns tick lengths into callback calls. A test starts the timer, feeds it ticks
 * by hand and compares the number of fires, the remaining count and the finished flag. Time adds
 * up only while the timer is started, and a tick fires at most once.
 */
using Kavrogame;
using Timer = Kavrogame.Timer;
using TestSupport;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class TimerTests
{
    /// <summary>
    /// In the first row the 3.5 tick fires and leaves 2.5; the zero ticks then fire at 2.5 and 1.5,
    /// and the last 0.5 is too little, so three fires in all. Being finished does not stop the
    /// timer, as the fourth row shows.
    /// </summary>
    public static TheoryData<string, int, float, float[], int, bool> Cases => new()
    {
        // name, count, interval, ticks, expected fires, finished
        { "one big tick fires once, the rest on later ticks", -1, 1f, [3.5f, 0f, 0f, 0f], 3, false },
        { "interval 0 fires on every tick", -1, 0f, [0f, 0f, 0f], 3, false },
        { "count 1 finishes after its fire", 1, 1f, [1f], 1, true },
        { "finished timer keeps firing", 1, 1f, [1f, 1f, 1f], 3, true },
        { "below the interval nothing fires", 2, 1f, [0.4f, 0.4f], 0, false },
        { "count -1 never finishes", -1, 0.5f, [0.5f, 0.5f, 0.5f, 0.5f], 4, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tick_table(string name, int count, float interval, float[] ticks, int fires, bool finished)
    {
        var fired = 0;
        var timer = new Timer(() => fired++, count, interval);
        timer.Start();
        foreach (var t in ticks) timer.Tick(t);
        Assert.True(fires == fired, name);
        Assert.Equal(finished, timer.BFinished);
    }

    [Fact]
    public void Big_tick_keeps_the_overshoot()
    {
        var timer = new Timer(null, -1, 1f);
        timer.Start();
        timer.Tick(3.5f);
        // One interval is taken off per fire: 3.5 - 1 = 2.5. The timer also accepts a null
        // callback.
        Assert.Equal(2.5f, timer.ElapsedTime);
    }

    [Fact]
    public void Stopped_timer_does_not_accumulate_and_start_resumes_with_the_old_state()
    {
        var fired = 0;
        var timer = new Timer(() => fired++, 3, 1f);
        // Not started yet, so these five seconds are ignored.
        timer.Tick(5f);
        Assert.Equal(0, fired);
        timer.Start();
        timer.Tick(0.6f);
        timer.Stop();
        Assert.True(timer.BFinished);
        timer.Tick(5f);
        timer.Start();
        // The 0.6 from before the stop was kept, so 0.4 more reaches the interval and fires once.
        // The count drops from 3 to 2, and the finished flag set by Stop survives the restart.
        timer.Tick(0.4f);
        Assert.Equal(1, fired);
        Assert.Equal(2, timer.ExecuteTimes);
        Assert.True(timer.BFinished);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_counts_as_a_fire()
    {
        using var world = new TestWorld();
        var logs = new List<string>();
        void OnLog(string m, string s, Engine.Diagnostics.LogType t) => logs.Add(m);
        // The event is static, so the handler is removed in the finally block or it would outlive
        // the test.
        Engine.Diagnostics.Log.MessageReceived += OnLog;
        try
        {
            var timer = new Timer(() => throw new InvalidOperationException("broken"), 1, 1f);
            timer.Start();
            timer.Tick(1f);
            // The failed call used up the single count, and the exception did not reach the caller
            // of Tick.
            Assert.True(timer.BFinished);
        }
        finally { Engine.Diagnostics.Log.MessageReceived -= OnLog; }
        Assert.Contains(logs, l => l.Contains("InvalidOperationException: broken"));
    }
}
