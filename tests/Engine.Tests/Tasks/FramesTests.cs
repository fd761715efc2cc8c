/*
 * Checks when frame-based waits complete, by driving a test world one frame at a time. Each test
 * starts waits through the static Frames methods, which take no world, then calls Step and looks
 * at the tasks it got back. The number of steps between two asserts is the expectation itself: a
 * wait that ends a frame early or late fails. The worker test is the exception, as it polls until
 * another thread has finished.
 */
using Engine.Core;
using Engine.Tasks;

using TestSupport;

namespace Engine.Tests.Tasks;

public sealed class FramesTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void WaitUntil_first_tests_at_the_next_update_stage_even_when_it_already_holds()
    {
        var tests = 0;
        var task = Frames.WaitUntil(() => { tests++; return true; });
        Assert.False(task.IsCompleted);
        Assert.Equal(0, tests);
        _t.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1, tests);
    }

    [Fact]
    public void WaitUntil_tests_once_per_frame()
    {
        var tests = 0;
        // The predicate holds only on its third call, so a call too many, before completion or
        // after it, shows up in the final count.
        var task = Frames.WaitUntil(() => ++tests == 3);
        _t.Step(2);
        Assert.False(task.IsCompleted);
        _t.Step();
        Assert.True(task.IsCompleted);
        _t.Step(3);
        Assert.Equal(3, tests);
    }

    [Fact]
    public void Scaled_delay_never_ends_at_time_scale_zero_but_a_real_time_delay_does()
    {
        _t.World.Time.TimeScale = 0;
        var scaled = Frames.Delay(0.5);
        var real = Frames.DelayRealtime(0.5);
        // The asserts put the real length of a step between 12.5 and 25 ms: 20 steps must stay
        // under 0.5 s and 40 must reach it.
        _t.Step(20);
        Assert.False(scaled.IsCompleted);
        Assert.False(real.IsCompleted);
        _t.Step(20);
        Assert.True(real.IsCompletedSuccessfully);
        Assert.False(scaled.IsCompleted);

        _t.World.Time.TimeScale = 1;
        // The scaled delay has gathered nothing so far and still needs its full 0.5 s; with steps
        // of 1/60 s that is 30 steps, and the extra one leaves room for rounding.
        _t.Step(31);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancellation_ends_waits_as_cancelled()
    {
        using var cts = new CancellationTokenSource();
        var wait = Frames.WaitUntil(() => false, cts.Token);
        var next = Frames.Next(FrameStage.LateUpdate, cts.Token);
        cts.Cancel();
        // Next is cancelled inside Cancel, before any frame runs, while the WaitUntil is looked at
        // only after a step.
        Assert.True(next.IsCanceled);
        _t.Step();
        Assert.True(wait.IsCanceled);
        Assert.True(Frames.Delay(1, cts.Token).IsCanceled);
    }

    [Fact]
    public void Next_stage_completes_at_that_stage_and_awaits_resume_on_the_main_thread()
    {
        var stages = new List<FrameStage?>();
        async Task Body()
        {
            await Frames.Next(FrameStage.PreUpdate);
            stages.Add(_t.World.Loop.CurrentStage);
            await Frames.Next(FrameStage.LateUpdate);
            stages.Add(_t.World.Loop.CurrentStage);
            var worker = await Frames.RunOnWorker(() => Environment.CurrentManagedThreadId);
            Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
            // EndOfFrame is just a marker here for being on the main thread, not the stage the
            // loop is in; null marks any other thread.
            stages.Add(_t.World.IsMainThread ? FrameStage.EndOfFrame : null);
        }

        _t.World.BindMainThread();
        var task = Body();
        _t.Step();
        // Take(2) leaves out the third entry, which may or may not be there yet, depending on the
        // worker.
        Assert.Equal([FrameStage.PreUpdate, FrameStage.LateUpdate], stages.Take(2));
        // The worker may start late on a busy machine: a generous bound, as the result does not depend on it.
        for (var i = 0; i < 2000 && !task.IsCompleted; i++)
        {
            Thread.Sleep(5);
            _t.Step();
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(FrameStage.EndOfFrame, stages[2]);
    }

    private sealed class SchedulesFromUpdate : Engine.Scene.Behaviour
    {
        public Task? Next, Wait;
        public long Frame;
        protected internal override void Update()
        {
            // Later updates must not replace the two tasks, or the test would look at waits
            // started in a later frame.
            if (Next is not null) return;
            Frame = Time.FrameCount;
            Next = Frames.Next(FrameStage.Update);
            Wait = Frames.WaitUntil(() => true);
        }
    }

    [Fact]
    public void Waits_started_in_a_components_update_belong_to_the_next_frame()
    {
        var probe = new Engine.Scene.SceneObject("p").AddComponent<SchedulesFromUpdate>();
        _t.Step();
        Assert.False(probe.Next!.IsCompleted);
        Assert.False(probe.Wait!.IsCompleted);
        _t.Step();
        Assert.True(probe.Next.IsCompleted);
        Assert.True(probe.Wait.IsCompleted);
    }
}
