using System.Collections.Concurrent;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Tasks;

/// <summary>
/// Holds the continuations that wait for a stage of the frame loop and the waits polled at the update stage.
/// Main-thread only, except <see cref="Post"/>, which any thread may call.
/// </summary>
public sealed class FrameScheduler
{
    private readonly List<Action>[] _stageQueues;
    private readonly List<Action>[] _running;
    private List<IFrameWait> _waits = [];
    private List<IFrameWait> _polling = [];
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();

    public FrameScheduler()
    {
        var count = Enum.GetValues<FrameStage>().Length;
        _stageQueues = new List<Action>[count];
        _running = new List<Action>[count];
        for (var i = 0; i < count; i++)
        {
            _stageQueues[i] = [];
            _running[i] = [];
        }
    }

    /// <summary>Number of waits currently polled at the update stage.</summary>
    public int PendingWaits => _waits.Count;

    /// <summary>Runs <paramref name="action"/> the next time <paramref name="stage"/> runs (never the current run of it).</summary>
    public void Schedule(FrameStage stage, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _stageQueues[(int)stage].Add(action);
    }

    /// <summary>Adds a wait polled once per frame at the update stage, first at the next such stage.</summary>
    public void AddWait(IFrameWait wait) => _waits.Add(wait);

    /// <summary>Queues a callback from any thread; it runs on the main thread at the next stage boundary.</summary>
    public void Post(SendOrPostCallback callback, object? state) => _posted.Enqueue((callback, state));

    /// <summary>
    /// Takes what waits for <paramref name="stage"/> so far; anything scheduled from here on, by the stage's own
    /// components included, waits for the stage's next run.
    /// </summary>
    internal void BeginStage(FrameStage stage)
    {
        DrainPosted();
        var index = (int)stage;
        (_stageQueues[index], _running[index]) = (_running[index], _stageQueues[index]);
    }

    /// <summary>Runs what <see cref="BeginStage"/> took.</summary>
    internal void EndStage(FrameStage stage)
    {
        DrainPosted();
        var running = _running[(int)stage];
        foreach (var action in running) Invoke(action);
        running.Clear();
    }

    /// <summary>Takes the waits to test this frame; waits added from here on are first tested next frame.</summary>
    internal void BeginWaits() => (_waits, _polling) = (_polling, _waits);

    internal void PollWaits()
    {
        foreach (var wait in _polling)
        {
            bool keep;
            try { keep = !wait.Poll(); }
            catch (Exception e) { Log.Exception(e); keep = false; }
            if (keep) _waits.Add(wait);
        }
        _polling.Clear();
    }

    internal void DrainPosted()
    {
        while (_posted.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Invoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
