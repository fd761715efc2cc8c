using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tasks;

/// <summary>
/// Awaitables on the frame loop of the current world. Call from the main thread; awaits resume there.
/// A cancelled token completes the task as cancelled (an <see cref="OperationCanceledException"/> when awaited).
/// </summary>
public static class Frames
{
    private static FrameScheduler Scheduler => World.Current.Scheduler;

    /// <summary>Completes at the next run of <paramref name="stage"/> (the next frame's, if that stage already ran or is running).</summary>
    public static Task Next(FrameStage stage = FrameStage.Update, CancellationToken cancellation = default)
    {
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        var next = new NextStage();
        next.Attach(Scheduler.Schedule(stage, next.Run), cancellation);
        return next.Task;
    }

    /// <summary>Completes once <paramref name="condition"/> holds; tested once per frame at the update stage, first at the next one.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(new PredicateWait(condition, expected: true), cancellation);
    }

    /// <summary>Completes once <paramref name="condition"/> no longer holds; polled as <see cref="WaitUntil"/>.</summary>
    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(new PredicateWait(condition, expected: false), cancellation);
    }

    /// <summary>Completes after <paramref name="seconds"/> of scaled game time (never while the time scale is 0).</summary>
    public static Task Delay(double seconds, CancellationToken cancellation = default)
    {
        var time = World.Current.Time;
        var due = time.Time + seconds;
        return Add(new PredicateWait(() => time.Time >= due, expected: true), cancellation);
    }

    /// <summary>Completes after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Task DelayRealtime(double seconds, CancellationToken cancellation = default)
    {
        var time = World.Current.Time;
        var due = time.RealtimeSinceStartup + seconds;
        return Add(new PredicateWait(() => time.RealtimeSinceStartup >= due, expected: true), cancellation);
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread; the await resumes on the main thread.</summary>
    public static Task<T> RunOnWorker<T>(Func<T> work, CancellationToken cancellation = default) => Task.Run(work, cancellation);

    public static Task RunOnWorker(Action work, CancellationToken cancellation = default) => Task.Run(work, cancellation);

    /// <summary>Awaiting this from a worker thread continues on the main thread at the next stage boundary.</summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(World.Current);

    /// <summary>Observes a task that nobody awaits: its failure is logged instead of lost.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        task.ContinueWith(Report, TaskScheduler.Default);
    }

    private static void Report(Task task)
    {
        if (task.IsFaulted && task.Exception is { } e)
        {
            foreach (var inner in e.Flatten().InnerExceptions) Diagnostics.Log.Exception(inner);
        }
    }

    private static Task Add(PredicateWait wait, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        wait.Attach(Scheduler.AddWait(wait), cancellation);
        return wait.Task;
    }

    /// <summary>
    /// A task over one scheduler entry: a cancelled token ends the task as cancelled and takes the entry out of
    /// its queue at once (from another thread, before the stage runs).
    /// </summary>
    private abstract class ScheduledTask : TaskCompletionSource
    {
        private static readonly Action<object?> s_cancel = state => ((ScheduledTask)state!).OnCancelled();

        private ScheduleHandle _handle;
        private CancellationToken _cancellation;
        private CancellationTokenRegistration _registration;

        public void Attach(ScheduleHandle handle, CancellationToken cancellation)
        {
            _handle = handle;
            if (!cancellation.CanBeCanceled) return;
            _cancellation = cancellation;
            _registration = cancellation.Register(s_cancel, this);
        }

        protected void Succeed()
        {
            _registration.Dispose();
            TrySetResult();
        }

        protected void Fail(Exception error)
        {
            _registration.Dispose();
            TrySetException(error);
        }

        private void OnCancelled()
        {
            TrySetCanceled(_cancellation);
            _handle.Cancel();
        }
    }

    private sealed class NextStage : ScheduledTask
    {
        public void Run() => Succeed();
    }

    private sealed class PredicateWait(Func<bool> condition, bool expected) : ScheduledTask, IFrameWait
    {
        public bool Poll()
        {
            if (Task.IsCompleted) return true;
            bool holds;
            try { holds = condition() == expected; }
            catch (Exception e)
            {
                Fail(e);
                return true;
            }
            if (holds) Succeed();
            return holds;
        }
    }

    /// <summary>Awaitable that resumes on the main thread of a world.</summary>
    public readonly struct MainThreadAwaitable(World world) : INotifyCompletion
    {
        public MainThreadAwaitable GetAwaiter() => this;

        public bool IsCompleted => world.IsMainThread;

        public void OnCompleted(Action continuation) => world.Scheduler.Post(_ => continuation(), null);

        public void GetResult() { }
    }
}
