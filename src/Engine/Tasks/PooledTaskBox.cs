using System.Diagnostics.CodeAnalysis;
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
/// A run that suspends on the main thread of a world comes back to it: an awaiter that resumes it elsewhere (one
/// that knows no context) has the step posted to the frame loop with the box as its state (posts are queued as
/// structs). Task awaiters keep the context when they register, because a task completed on a thread with a
/// context never runs a bare continuation inline: it would go through the thread pool first. A value task of a
/// box awaited on the main thread resumes its awaiter inline where the box completes (posted when that is
/// elsewhere), without the context's own post and its wrapper. Runs started anywhere else follow each awaiter's
/// own rules.
/// </remarks>
internal sealed class PooledTaskBox<TStateMachine, TResult> : IValueTaskSource<TResult>, IPooledBox<TResult>
    where TStateMachine : IAsyncStateMachine
{
    // Big enough for bursts of a few thousand runs at once; beyond it boxes are left to the collector.
    private const int MaxPooled = 4096;

    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "thread statics are t_camelCase")]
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
        NoteResumeThread();
        awaiter.OnCompleted(MoveNextAction);
    }

    /// <summary>Registers the resume with an awaiter that leaves the execution context to the box.</summary>
    public void SuspendUnsafe<TAwaiter>(ref TAwaiter awaiter) where TAwaiter : ICriticalNotifyCompletion
    {
        _executionContext = ExecutionContext.Capture();
        NoteResumeThread();
        awaiter.UnsafeOnCompleted(MoveNextAction);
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

    /// <summary>Remembers the main thread of a world when the run suspends there, so that it resumes there (see the remarks).</summary>
    private void NoteResumeThread() =>
        _resumeOn = SynchronizationContext.Current is MainThreadSynchronizationContext { IsMainThread: true } main ? main : null;

    private void Run()
    {
        var main = _resumeOn;
        if (main is not null && !main.IsMainThread)
        {
            main.Post(s_runPosted, this);
            return;
        }
        // Resumed on the main thread from code that runs without its context: give it back, so the method's later
        // awaits still come home there.
        var previous = SynchronizationContext.Current;
        var restore = main is not null && !ReferenceEquals(previous, main);
        if (restore) SynchronizationContext.SetSynchronizationContext(main);
        var detached = _detached;
        var context = _executionContext;
        try
        {
            var current = ExecutionContext.Capture();
            if (context is not null && !ReferenceEquals(context, current))
            {
                ExecutionContext.Run(context, s_runInContext, this);
            }
            else
            {
                StateMachine.MoveNext();
                // What the step put in the execution context stays with the run, not with whoever resumed it.
                if (current is not null && !ReferenceEquals(ExecutionContext.Capture(), current)) ExecutionContext.Restore(current);
            }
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
