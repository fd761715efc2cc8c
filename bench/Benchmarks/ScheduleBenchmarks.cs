using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Tasks;

namespace Benchmarks;

/// <summary>
/// One frame-stage call scheduled and run, against the same cached delegate added to a plain
/// <see cref="List{T}"/> and invoked; and one scheduled, cancelled through its handle and skipped.
/// Each benchmark handles <see cref="Calls"/> calls; the reported time and allocation are per call.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ScheduleBenchmarks
{
    private const int Calls = 1000;

    private readonly List<Action> _plain = new(Calls);
    private readonly ScheduleHandle[] _handles = new ScheduleHandle[Calls];
    private FrameScheduler _scheduler = null!;
    private Action _work = null!;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        _scheduler = new FrameScheduler(static () => true);
        _work = () => _sum++;
        // The pooled slots grow once, as in a running game.
        ScheduleAndRun();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public long PlainActionList()
    {
        for (var i = 0; i < Calls; i++) _plain.Add(_work);
        foreach (var action in _plain) action();
        _plain.Clear();
        return _sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public long ScheduleAndRun()
    {
        for (var i = 0; i < Calls; i++) _scheduler.Schedule(FrameStage.Update, _work);
        RunStage();
        return _sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public long ScheduleAndCancel()
    {
        for (var i = 0; i < Calls; i++) _handles[i] = _scheduler.Schedule(FrameStage.Update, _work);
        foreach (var handle in _handles) handle.Cancel();
        RunStage();
        return _sum;
    }

    private void RunStage()
    {
        _scheduler.BeginStage(FrameStage.Update);
        _scheduler.EndStage(FrameStage.Update);
    }
}
