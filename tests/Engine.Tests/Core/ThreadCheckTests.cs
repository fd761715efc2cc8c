using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>Debug builds check the main-thread rule where a call from another thread would corrupt plain lists.</summary>
public sealed class ThreadCheckTests : IDisposable
{
    private readonly TestWorld _t = new();

    public ThreadCheckTests() => _t.World.BindMainThread();

    public void Dispose() => _t.Dispose();

    public static TheoryData<string> MainThreadOnly => ["FrameScheduler.Schedule", "FrameScheduler.AddWait", "Creating a scene object"];

    private static Exception? OnWorker(Action action)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();
        return error;
    }

#if DEBUG
    [Theory]
    [MemberData(nameof(MainThreadOnly))]
    public void A_main_thread_call_from_a_worker_fails_with_a_clear_message(string operation)
    {
        var parent = SceneObject.CreateUI("parent").Transform;
        Action call = operation switch
        {
            "FrameScheduler.Schedule" => () => _t.World.Scheduler.Schedule(FrameStage.Update, () => { }),
            "FrameScheduler.AddWait" => () => _t.World.Scheduler.AddWait(new NeverDone()),
            _ => () => SceneObject.CreateUI("child", parent),
        };

        var error = Assert.IsType<InvalidOperationException>(OnWorker(call));
        Assert.StartsWith($"{operation} is main-thread only but was called from thread ", error.Message);
        Assert.Equal(0, _t.World.Scheduler.PendingCount);
        Assert.Empty(parent.Children);
    }
#endif

    [Fact]
    public void Posting_logging_and_cancelling_stay_open_to_any_thread()
    {
        using var log = LogCapture.Containing("from a worker");
        var handle = _t.World.Scheduler.Schedule(FrameStage.Update, () => { });
        var posted = false;
        Assert.Null(OnWorker(() =>
        {
            _t.World.Scheduler.Post(_ => posted = true, null);
            Log.Info("from a worker");
            handle.Cancel();
        }));

        _t.Step();
        Assert.True(posted);
        Assert.Single(log.Messages);
        Assert.Equal(ScheduleState.Done, handle.State);
    }

    private sealed class NeverDone : IFrameWait
    {
        public bool Poll() => false;
    }
}
