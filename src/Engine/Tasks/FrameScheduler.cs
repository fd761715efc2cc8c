using System.Collections.Concurrent;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Tasks;

/// <summary>
/// Holds the calls that wait for a stage of the frame loop and the waits polled at the update stage.
/// Main-thread only, except <see cref="Post"/> and <see cref="ScheduleHandle.Cancel"/>, which any thread may call.
/// Each call or wait sits in a pooled slot and is handed back as a <see cref="ScheduleHandle"/>, so scheduling
/// allocates nothing beyond the caller's delegate.
/// </summary>
public sealed partial class FrameScheduler
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();
    private readonly Func<bool> _isMainThread;
    private readonly int _waits;
    private readonly int _polling;

    /// <param name="isMainThread">Tells whether the caller is on the thread that runs the frames.</param>
    public FrameScheduler(Func<bool> isMainThread)
    {
        ArgumentNullException.ThrowIfNull(isMainThread);
        _isMainThread = isMainThread;
        // A queue and a list being run per stage, then the waits and the waits being polled.
        var stages = Enum.GetValues<FrameStage>().Length;
        _waits = 2 * stages;
        _polling = _waits + 1;
        _heads = new int[_polling + 1];
        _tails = new int[_polling + 1];
        Array.Fill(_heads, -1);
        Array.Fill(_tails, -1);
    }

    /// <summary>
    /// Calls waiting for their stage plus waits still polled. A call or wait cancelled on the main thread leaves
    /// the count at once; one cancelled from another thread at the next stage boundary.
    /// </summary>
    public int PendingCount => _pending;

    /// <summary>
    /// Runs <paramref name="action"/> the next time <paramref name="stage"/> runs (never the current run of it).
    /// Main thread only (checked in debug builds).
    /// </summary>
    public ScheduleHandle Schedule(FrameStage stage, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThreadCheck.MainThread(_isMainThread(), "FrameScheduler.Schedule");
        return Add(Queue(stage), action, null);
    }

    /// <summary>
    /// Adds a wait polled once per frame at the update stage, first at the next such stage. Main thread only
    /// (checked in debug builds).
    /// </summary>
    public ScheduleHandle AddWait(IFrameWait wait)
    {
        ArgumentNullException.ThrowIfNull(wait);
        ThreadCheck.MainThread(_isMainThread(), "FrameScheduler.AddWait");
        return Add(_waits, null, wait);
    }

    /// <summary>Queues a callback from any thread; it runs on the main thread at the next stage boundary.</summary>
    public void Post(SendOrPostCallback callback, object? state) => _posted.Enqueue((callback, state));

    /// <summary>
    /// Takes what waits for <paramref name="stage"/> so far; anything scheduled from here on, by the stage's own
    /// components included, waits for the stage's next run.
    /// </summary>
    internal void BeginStage(FrameStage stage)
    {
        DrainPosted();
        DrainCancelled();
        MoveAll(Queue(stage), Running(stage));
    }

    /// <summary>Runs what <see cref="BeginStage"/> took, less what was cancelled since.</summary>
    internal void EndStage(FrameStage stage)
    {
        DrainPosted();
        DrainCancelled();
        var running = Running(stage);
        for (var slot = PopHead(running); slot >= 0; slot = PopHead(running))
        {
            if (TryStart(slot))
            {
                // Guarded inline rather than through Guard.Run: the extra call costs a scheduled call about 15%
                // (ScheduleBenchmarks.ScheduleAndRun, 4.2 to 4.9 times the plain list).
                var action = At(slot).Action!;
                try { action(); }
                catch (Exception e) { Log.Exception(e); }
            }
            Release(slot);
        }
    }

    /// <summary>Takes the waits to test this frame; waits added from here on are first tested next frame.</summary>
    internal void BeginWaits() => MoveAll(_waits, _polling);

    internal void PollWaits()
    {
        for (var slot = PopHead(_polling); slot >= 0; slot = PopHead(_polling))
        {
            if (!TryStart(slot))
            {
                Release(slot);
                continue;
            }
            var over = Guard.Run(static wait => wait.Poll(), At(slot).Wait!, onError: true);
            if (!over && TryResume(slot)) Append(_waits, slot);
            else Release(slot);
        }
    }

    internal void DrainPosted()
    {
        while (_posted.TryDequeue(out var item))
        {
            Guard.Run(static item => item.Callback(item.State), item);
        }
    }

    private static int Queue(FrameStage stage) => 2 * (int)stage;

    private static int Running(FrameStage stage) => 2 * (int)stage + 1;
}
