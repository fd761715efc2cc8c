/*
 * Tests how the frame scheduler queues calls and waits by stage, and how cancelling them behaves.
 * A test schedules work through Scheduler or Frames, cancels some of it by handle or token, steps
 * the world and compares what ran with PendingCount. The thread that builds the test is bound as
 * the main thread, and this matters: a cancellation made there leaves the queue at once, while one
 * from another thread changes the state first and is removed at a later stage boundary.
 */
using Engine.Core;
using Engine.Tasks;

using TestSupport;

namespace Engine.Tests.Tasks;

public sealed class FrameSchedulerTests : IDisposable
{
    private readonly TestWorld _t = new();

    public FrameSchedulerTests() => _t.World.BindMainThread();

    public void Dispose() => _t.Dispose();

    private FrameScheduler Scheduler => _t.World.Scheduler;

    /// <summary>
    /// Join makes the action finish before this returns, so a test can check its effects without
    /// racing it.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void A_call_cancelled_before_its_stage_never_runs_and_leaves_the_count_at_once()
    {
        var ran = new List<string>();
        Scheduler.Schedule(FrameStage.LateUpdate, () => ran.Add("first"));
        var cancelled = Scheduler.Schedule(FrameStage.LateUpdate, () => ran.Add("cancelled"));
        Scheduler.Schedule(FrameStage.LateUpdate, () => ran.Add("last"));
        Assert.Equal((3, ScheduleState.Pending), (Scheduler.PendingCount, cancelled.State));

        cancelled.Cancel();
        Assert.Equal((2, ScheduleState.Done), (Scheduler.PendingCount, cancelled.State));
        cancelled.Cancel(); // twice does nothing
        _t.Step();

        Assert.Equal(["first", "last"], ran);
        Assert.Equal(0, Scheduler.PendingCount);
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_stage_run_never_runs()
    {
        var ran = new List<string>();
        // The first call captures the variable, not its value, so when it runs in the step it sees
        // the handle assigned below and not this default.
        var later = default(ScheduleHandle);
        Scheduler.Schedule(FrameStage.Update, () => { ran.Add("first"); later.Cancel(); });
        later = Scheduler.Schedule(FrameStage.Update, () => ran.Add("later"));
        _t.Step();
        Assert.Equal(["first"], ran);
        Assert.Equal(0, Scheduler.PendingCount);
    }

    [Fact]
    public void Cancelling_every_other_of_many_calls_runs_the_rest_in_order()
    {
        var ran = new List<int>();
        var handles = Enumerable.Range(0, 1000).Select(i => Scheduler.Schedule(FrameStage.PreUpdate, () => ran.Add(i))).ToArray();
        // Cancels the even indexes, leaving 1, 3, 5 up to 999. The expected 2 * i + 1 checks both
        // the survivors and their order across the gaps.
        for (var i = 0; i < handles.Length; i += 2) handles[i].Cancel();
        Assert.Equal(500, Scheduler.PendingCount);
        _t.Step();
        Assert.Equal(Enumerable.Range(0, 500).Select(i => 2 * i + 1), ran);
    }

    [Fact]
    public void A_handle_reads_pending_running_and_done_and_a_stale_one_leaves_the_slots_next_user_alone()
    {
        var seen = ScheduleState.Done;
        var handle = default(ScheduleHandle);
        // Cancelling from inside the running call must neither throw nor disturb the slot; the
        // state reads Running during the call and Done after it.
        handle = Scheduler.Schedule(FrameStage.Update, () => { seen = handle.State; handle.Cancel(); });
        _t.Step();
        Assert.Equal((ScheduleState.Running, ScheduleState.Done), (seen, handle.State));

        var ranNext = false;
        var next = Scheduler.Schedule(FrameStage.Update, () => ranNext = true); // takes the freed slot
        // The old handle now refers to a slot that another call occupies. It must be recognised as
        // stale, or it would cancel next.
        handle.Cancel();
        Assert.Equal(ScheduleState.Pending, next.State);
        _t.Step();
        Assert.True(ranNext);

        // A default handle belongs to no call; it reads as Done and may be cancelled without
        // effect.
        var none = default(ScheduleHandle);
        none.Cancel();
        Assert.Equal(ScheduleState.Done, none.State);
    }

    [Fact]
    public void A_cancelled_Next_leaves_its_queue_at_once()
    {
        using var cts = new CancellationTokenSource();
        var next = Frames.Next(FrameStage.Render, cts.Token);
        var other = Frames.Next(FrameStage.Render);
        Assert.Equal(2, Scheduler.PendingCount);

        cts.Cancel();
        // The task is already cancelled when cts.Cancel returns, with no step in between, and the
        // other waiter in the same stage is untouched.
        Assert.True(next.IsCanceled);
        Assert.Equal(1, Scheduler.PendingCount);
        _t.Step();
        Assert.True(other.IsCompletedSuccessfully);
        Assert.Equal(0, Scheduler.PendingCount);
    }

    [Fact]
    public void A_cancelled_wait_leaves_its_queue_at_once_and_is_never_tested_again()
    {
        using var cts = new CancellationTokenSource();
        var tests = 0;
        // The condition counts its own evaluations and would need 101 of them to hold, so the wait
        // stays pending and tests shows how often it was polled.
        var wait = Frames.WaitUntil(() => ++tests > 100, cts.Token);
        _t.Step();
        Assert.Equal((1, 1), (tests, Scheduler.PendingCount));

        cts.Cancel();
        Assert.True(wait.IsCanceled);
        Assert.Equal(0, Scheduler.PendingCount);
        _t.Step(3);
        Assert.Equal(1, tests);
    }

    private sealed class SelfCancellingWait : IFrameWait
    {
        public ScheduleHandle Handle;
        public int Polls;

        public bool Poll()
        {
            Polls++;
            // Cancels the wait during its own poll and then returns false, which would otherwise
            // ask for another poll in the next frame.
            Handle.Cancel();
            return false;
        }
    }

    [Fact]
    public void A_wait_cancelled_through_its_handle_while_polled_is_not_polled_again()
    {
        var wait = new SelfCancellingWait();
        // The handle exists only once AddWait has returned, so it is stored before the first step
        // polls the wait.
        wait.Handle = Scheduler.AddWait(wait);
        _t.Step(3);
        Assert.Equal((1, 0), (wait.Polls, Scheduler.PendingCount));
    }

    [Fact]
    public void A_cancellation_from_another_thread_takes_effect_before_the_stage_runs()
    {
        var ran = false;
        var handle = Scheduler.Schedule(FrameStage.Update, () => ran = true);
        var tests = 0;
        using var cts = new CancellationTokenSource();
        var wait = Frames.WaitUntil(() => ++tests > 100, cts.Token);
        var next = Frames.Next(FrameStage.LateUpdate, cts.Token);

        OnOtherThread(() =>
        {
            handle.Cancel();
            cts.Cancel();
        });
        Assert.Equal(ScheduleState.Done, handle.State);
        Assert.True(wait.IsCanceled);
        Assert.True(next.IsCanceled);
        // The main thread takes them out at its next stage boundary.
        Assert.Equal(3, Scheduler.PendingCount);

        _t.Step();
        Assert.False(ran);
        Assert.Equal(0, tests);
        Assert.Equal(0, Scheduler.PendingCount);
    }

    /// <summary>
    /// Runs 40 frames of 500 calls while a second thread cancels every third one. A cancelled call
    /// may run or not, depending on who is faster, so only the others are checked.
    /// </summary>
    [Fact]
    public void Cancellations_racing_the_frames_never_stop_a_call_that_nobody_cancelled()
    {
        const int frames = 40, perFrame = 500;
        var ran = new bool[frames * perFrame];
        var cancelled = new bool[ran.Length];
        var toCancel = new System.Collections.Concurrent.BlockingCollection<(int Index, ScheduleHandle Handle)>();
        var canceller = new Thread(() =>
        {
            foreach (var (index, handle) in toCancel.GetConsumingEnumerable())
            {
                handle.Cancel();
                // The second cancel often comes when the slot is already free or reused, which is
                // just where a stale handle could hit a foreign call.
                handle.Cancel();
            }
        });
        canceller.Start();

        for (var frame = 0; frame < frames; frame++)
        {
            for (var i = 0; i < perFrame; i++)
            {
                // Declared inside the loop so that each closure keeps its own number: frame 2 with
                // i = 5 gives 1005, which is divisible by 3 and gets cancelled.
                var index = frame * perFrame + i;
                var handle = Scheduler.Schedule(FrameStage.Update, () => ran[index] = true);
                if (index % 3 == 0)
                {
                    cancelled[index] = true;
                    toCancel.Add((index, handle));
                }
            }
            _t.Step();
        }
        // This ends the consumer's loop, and Join waits for its last cancellations. The step after
        // it lets the main thread remove what is left, without which the count might not be zero.
        toCancel.CompleteAdding();
        canceller.Join();
        _t.Step();

        Assert.Equal(0, Scheduler.PendingCount);
        Assert.All(Enumerable.Range(0, ran.Length).Where(i => !cancelled[i]), i => Assert.True(ran[i], $"call {i} did not run"));
    }

    [Fact]
    public void Calls_scheduled_by_a_call_of_a_stage_wait_for_its_next_run()
    {
        var runs = new List<long>();
        Scheduler.Schedule(FrameStage.Update, () =>
        {
            runs.Add(Time.FrameCount);
            Scheduler.Schedule(FrameStage.Update, () => runs.Add(Time.FrameCount));
        });
        _t.Step(2);
        Assert.Equal(2, runs.Count);
        // The inner call goes to the same stage while that stage is running, so it must wait one
        // frame, neither running at once nor being lost.
        Assert.Equal(1, runs[1] - runs[0]);
    }
}
