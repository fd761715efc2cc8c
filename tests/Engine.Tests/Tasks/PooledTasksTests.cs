/*
 * Checks the async method builders behind pooled value tasks and detached tasks: reuse of boxes,
 * the thread a run resumes on, flow of the execution context, single use of a result and logging
 * of escaped errors. Most async methods here suspend on a Gate, and a test resumes them by calling
 * Open, so the next part of the run executes inside that call and its order can be asserted. Twice
 * awaits its gate two times and so needs two Opens before Take may read the result. Only the
 * worker test depends on real time and frame steps.
 */
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Tasks;

using TestSupport;

namespace Engine.Tests.Tasks;

/// <summary>
/// The count of created boxes is static, so pooled methods running in another test at the same time
/// could disturb it; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PooledTasksTests : IDisposable
{
    private static readonly AsyncLocal<string?> s_flowed = new();
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Runs_one_after_another_reuse_one_box_and_each_starts_from_its_own_arguments()
    {
        var gate = new Gate();
        // This first run may create the box, so the count is read only after it; the 100 runs that
        // follow must add none.
        Assert.Equal(2, RunTwice(gate, 0));

        var before = PooledTaskBoxes.Created;
        var results = new List<int>();
        for (var i = 1; i <= 100; i++) results.Add(RunTwice(gate, i));

        // Twice returns 2 * (value + 1), so 1 gives 4 and 100 gives 202; an argument left over
        // from the run before would break the sequence.
        Assert.Equal(Enumerable.Range(1, 100).Select(i => 2 * (i + 1)), results);
        Assert.Equal(before, PooledTaskBoxes.Created);
    }

    [Fact]
    public void Overlapping_runs_each_keep_their_own_state()
    {
        var gates = Enumerable.Range(0, 5).Select(_ => new Gate()).ToArray();
        var runs = gates.Select((g, i) => Twice(g, 10 * i)).ToArray();
        // Opened in another order than started, each run twice.
        foreach (var i in new[] { 3, 1, 4, 0, 2 }) gates[i].Open();
        // Results still line up with the order of starting, not of opening: run 3 starts from 30
        // and gives 2 * 31 = 62.
        foreach (var i in new[] { 2, 0, 4, 1, 3 }) gates[i].Open();
        Assert.Equal([2, 22, 42, 62, 82], runs.Select(Take));
    }

    [Fact]
    public void A_value_task_awaited_on_the_main_thread_resumes_inline_where_it_completes()
    {
        _t.World.BindMainThread();
        var gate = new Gate();
        var steps = new List<string>();
        async Task Outer()
        {
            var value = await Twice(gate, 1);
            steps.Add($"outer {value}");
        }

        var outer = Outer();
        gate.Open();
        // This Open finishes Twice with 2 * (1 + 1) = 4 and runs the rest of Outer before it
        // returns, which puts "outer 4" ahead of "after open".
        gate.Open();
        steps.Add("after open");
        Assert.Equal(["outer 4", "after open"], steps);
        Assert.True(outer.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_run_resumes_on_the_main_thread_when_the_awaited_work_ends_on_a_worker()
    {
        _t.World.BindMainThread();
        var run = WorkerThenMain();
        // The worker may start late on a busy machine: a generous bound, as the result does not depend on it.
        for (var i = 0; i < 2000 && !run.IsCompleted; i++)
        {
            Thread.Sleep(5);
            _t.Step();
        }
        Assert.True(run.IsCompleted);
        // Take uses up the result, so the run is only polled through IsCompleted before this and
        // not touched after it.
        var (worker, resumed) = Take(run);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        Assert.Equal(Environment.CurrentManagedThreadId, resumed);
    }

    [Fact]
    public void The_execution_context_flows_across_a_suspension()
    {
        var gate = new Gate();
        s_flowed.Value = "set before";
        var run = ReadFlowed(gate);
        // Cleared once the run has suspended, so the text it reads can come only from the context
        // captured at its await, not from the caller of Open.
        s_flowed.Value = null;
        gate.Open();
        Assert.Equal("set before", Take(run));
    }

    [Fact]
    public void What_a_resumed_step_puts_in_the_execution_context_does_not_reach_whoever_resumed_it()
    {
        var gate = new Gate();
        var run = SetFlowed(gate, "set by the run");
        gate.Open();
        // The run has just set the value inside Open, yet the caller must still see its own null.
        Assert.Null(s_flowed.Value);
        gate.Open();
        Assert.Equal("set by the run", Take(run));
        Assert.Null(s_flowed.Value);
    }

    [Fact]
    public void A_result_is_taken_once()
    {
        var gate = new Gate();
        var run = Twice(gate, 1);
        gate.Open();
        gate.Open();
        Assert.Equal(4, Take(run));
        // Take reads both IsCompleted and Result, and the exception may come from either.
        Assert.Throws<InvalidOperationException>(() => Take(run));
    }

    [Fact]
    public void A_detached_run_logs_the_error_that_escapes_it_and_later_runs_go_on()
    {
        using var log = new LogCapture();
        var gate = new Gate();
        var done = new List<int>();
        _ = Detached(gate, done, fail: true);
        // The run throws inside this call; Open must still return normally for the second run to
        // start.
        gate.Open();
        _ = Detached(gate, done, fail: false);
        gate.Open();
        Assert.Equal([1, 1], done);
        Assert.Single(log.Messages, m => m.Type == LogType.Exception && m.Message.Contains("detached failure", StringComparison.Ordinal));
    }

    private static int RunTwice(Gate gate, int value)
    {
        var run = Twice(gate, value);
        gate.Open();
        gate.Open();
        return Take(run);
    }

    /// <summary>The result of a run that has ended.</summary>
    private static T Take<T>(ValueTask<T> run)
    {
        Assert.True(run.IsCompleted);
        return run.Result;
    }

    /// <summary>
    /// Selects the pooled builder for this method alone; without it the default builder would run
    /// and the box count would prove nothing.
    /// </summary>
    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder<>))]
    private static async ValueTask<int> Twice(Gate gate, int value)
    {
        await gate;
        value += 1;
        await gate;
        return 2 * value;
    }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder<>))]
    private static async ValueTask<(int Worker, int Resumed)> WorkerThenMain()
    {
        var worker = await Frames.RunOnWorker(() => Environment.CurrentManagedThreadId);
        return (worker, Environment.CurrentManagedThreadId);
    }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder<>))]
    private static async ValueTask<string?> ReadFlowed(Gate gate)
    {
        await gate;
        return s_flowed.Value;
    }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder<>))]
    private static async ValueTask<string?> SetFlowed(Gate gate, string value)
    {
        await gate;
        s_flowed.Value = value;
        await gate;
        return s_flowed.Value;
    }

    private static async DetachedTask Detached(Gate gate, List<int> done, bool fail)
    {
        await gate;
        done.Add(1);
        if (fail) throw new InvalidOperationException("detached failure");
    }

    /// <summary>An awaitable opened by hand that allocates nothing: one awaiting run at a time.</summary>
    private sealed class Gate : ICriticalNotifyCompletion
    {
        /// <summary>
        /// The waiting run's continuation, or null. A second run awaiting the same gate would
        /// overwrite the first, which would then not resume.
        /// </summary>
        private Action? _continuation;

        public Gate GetAwaiter() => this;

        /// <summary>
        /// Always false, so each await suspends and hands over a continuation, even if Open was
        /// called earlier.
        /// </summary>
        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        /// <summary>
        /// Neither registration method captures the execution context, so carrying it across the
        /// await is left to the builder.
        /// </summary>
        public void OnCompleted(Action continuation) => _continuation = continuation;

        public void UnsafeOnCompleted(Action continuation) => _continuation = continuation;

        public void Open()
        {
            var continuation = _continuation;
            // Cleared before the call, because the resumed run may await this gate again inside
            // Invoke and store its next continuation here; clearing afterwards would lose it.
            _continuation = null;
            continuation?.Invoke();
        }
    }
}
