using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>
/// The heap part of one suspended run of an async method built by <see cref="PooledValueTaskBuilder{TResult}"/> or
/// <see cref="DetachedTaskBuilder"/>: the state machine, its resume delegate and, for a value task, the outcome.
/// Boxes come from a per-thread pool and go back once the outcome has been taken (a value task) or the method has
/// ended (a detached task), so a hot path that suspends on every call allocates nothing once the pool has grown to
/// the most runs outstanding at once.
/// </summary>
/// <remarks>
/// A run that starts on the main thread of a world resumes there without the synchronization context's own
/// wrapper: the continuation is registered with no context current, so it runs inline where the awaited work
/// completes, and a completion on another thread is posted to the frame loop with the box as its state (posts are
/// queued as structs). Awaiting a value task of such a box from the main thread resumes the same way. Runs started
/// anywhere else follow each awaiter's own rules.
/// </remarks>
internal sealed class PooledTaskBox<TStateMachine, TResult> : IValueTaskSource<TResult>, IPooledBox<TResult>
    where TStateMachine : IAsyncStateMachine
{
    // Big enough for bursts of a few thousand runs at once; beyond it boxes are left to the collector.
    private const int MaxPooled = 4096;

    [ThreadStatic]
    private static Stack<PooledTaskBox<TStateMachine, TResult>>? t_pool;

    private static readonly SendOrPostCallback s_runPosted = static state => ((PooledTaskBox<TStateMachine, TResult>)state!).Run();
    private static readonly SendOrPostCallback s_continuePosted = static state => ((PooledTaskBox<TStateMachine, TResult>)state!).InvokeAwaiter();
    private static readonly ContextCallback s_runInContext = static state => ((PooledTaskBox<TStateMachine, TResult>)state!).StateMachine.MoveNext();
    private static readonly Action<object?> s_resumeAwaiter = static state => ((PooledTaskBox<TStateMachine, TResult>)state!).ResumeAwaiter();

    public TStateMachine StateMachine = default!;
    private ManualResetValueTaskSourceCore<TResult> _core;
    private ExecutionContext? _executionContext;
    private MainThreadSynchronizationContext? _resumeOn;
    private bool _detached;
    private bool _ended;
    // The awaiter of a value task registered on the main thread, resumed there (see the remarks).
    private Action<object?>? _awaiterContinuation;
    private object? _awaiterState;
    private MainThreadSynchronizationContext? _awaiterContext;

    private PooledTaskBox()
    {
        PooledTaskBoxes.OneMore();
        MoveNextAction = Run;
    }

    /// <summary>Resumes the state machine; handed to every awaiter the method suspends on.</summary>
    public Action MoveNextAction { get; }

    public static PooledTaskBox<TStateMachine, TResult> Rent(bool detached)
    {
        var box = t_pool is { Count: > 0 } pool ? pool.Pop() : new PooledTaskBox<TStateMachine, TResult>();
        box._detached = detached;
        return box;
    }

    /// <summary>Registers the resume with an awaiter that flows the execution context itself.</summary>
    public void Suspend<TAwaiter>(ref TAwaiter awaiter) where TAwaiter : INotifyCompletion
    {
        _executionContext = null;
        var current = EnterSuspend();
        try { awaiter.OnCompleted(MoveNextAction); }
        finally { LeaveSuspend(current); }
    }

    /// <summary>Registers the resume with an awaiter that leaves the execution context to the box.</summary>
    public void SuspendUnsafe<TAwaiter>(ref TAwaiter awaiter) where TAwaiter : ICriticalNotifyCompletion
    {
        _executionContext = ExecutionContext.Capture();
        var current = EnterSuspend();
        try { awaiter.UnsafeOnCompleted(MoveNextAction); }
        finally { LeaveSuspend(current); }
    }

    public ValueTask<TResult> AsValueTask() => new(this, _core.Version);

    public void SetResult(TResult result)
    {
        _ended = true;
        if (!_detached) _core.SetResult(result);
    }

    public void SetException(Exception error)
    {
        _ended = true;
        if (_detached) Diagnostics.Log.Exception(error);
        else _core.SetException(error);
    }

    public TResult GetResult(short token)
    {
        // A second take must not put the box in the pool twice.
        if (token != _core.Version) throw new InvalidOperationException("the value task was already awaited");
        try { return _core.GetResult(token); }
        finally { Return(); }
    }

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0
            && SynchronizationContext.Current is MainThreadSynchronizationContext main && main.IsMainThread)
        {
            _awaiterContinuation = continuation;
            _awaiterState = state;
            _awaiterContext = main;
            _core.OnCompleted(s_resumeAwaiter, this, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);
            return;
        }
        _core.OnCompleted(continuation, state, token, flags);
    }

    /// <summary>On the main thread of a world: takes the context away while the awaiter registers (see the remarks).</summary>
    private SynchronizationContext? EnterSuspend()
    {
        var current = SynchronizationContext.Current;
        if (current is MainThreadSynchronizationContext main && main.IsMainThread)
        {
            _resumeOn = main;
            SynchronizationContext.SetSynchronizationContext(null);
            return current;
        }
        _resumeOn = null;
        return null;
    }

    private static void LeaveSuspend(SynchronizationContext? taken)
    {
        if (taken is not null) SynchronizationContext.SetSynchronizationContext(taken);
    }

    private void Run()
    {
        var main = _resumeOn;
        if (main is not null && !main.IsMainThread)
        {
            main.Post(s_runPosted, this);
            return;
        }
        // An awaiter that resumes at once while it registers finds the context taken away: give it back, so the
        // method's later awaits still come home to the main thread.
        var previous = SynchronizationContext.Current;
        var restore = main is not null && !ReferenceEquals(previous, main);
        if (restore) SynchronizationContext.SetSynchronizationContext(main);
        var detached = _detached;
        var context = _executionContext;
        try
        {
            if (context is null || ReferenceEquals(context, ExecutionContext.Capture())) StateMachine.MoveNext();
            else ExecutionContext.Run(context, s_runInContext, this);
        }
        finally
        {
            if (restore) SynchronizationContext.SetSynchronizationContext(previous);
        }
        // A value task's box may be back in the pool (and reused) once its awaiter has taken the outcome, so only a
        // detached run, which nobody awaits, looks at the box after the step.
        if (detached && _ended) Return();
    }

    private void ResumeAwaiter()
    {
        if (_awaiterContext is { IsMainThread: false } main)
        {
            main.Post(s_continuePosted, this);
            return;
        }
        InvokeAwaiter();
    }

    private void InvokeAwaiter()
    {
        var continuation = _awaiterContinuation!;
        var state = _awaiterState;
        _awaiterContinuation = null;
        _awaiterState = null;
        _awaiterContext = null;
        continuation(state);
    }

    private void Return()
    {
        StateMachine = default!;
        _executionContext = null;
        _resumeOn = null;
        _ended = false;
        _core.Reset();
        var pool = t_pool ??= new Stack<PooledTaskBox<TStateMachine, TResult>>();
        if (pool.Count < MaxPooled) pool.Push(this);
    }
}
