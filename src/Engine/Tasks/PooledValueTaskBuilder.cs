using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// Builds an async method's <see cref="ValueTask{TResult}"/> over a pooled box (<see cref="PooledTaskBox{TStateMachine, TResult}"/>):
/// put <c>[AsyncMethodBuilder(typeof(PooledValueTaskBuilder&lt;&gt;))]</c> on a hot method. A run that completes without
/// suspending allocates nothing; one that suspends borrows a box until its result is taken. The value task must be
/// awaited exactly once (or its result taken once), as any pooled value task.
/// </summary>
public struct PooledValueTaskBuilder<TResult>
{
    private PooledBoxSlot<TResult> _slot;
    private TResult _result;
    private Exception? _error;

    public static PooledValueTaskBuilder<TResult> Create() => default;

    public ValueTask<TResult> Task
    {
        get
        {
            if (_slot.Box is { } box) return box.AsValueTask();
            return _error is null ? new ValueTask<TResult>(_result) : ValueTask.FromException<TResult>(_error);
        }
    }

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        DetachedTaskBuilder.StartInPlace(ref stateMachine);

    public void SetStateMachine(IAsyncStateMachine _)
    {
    }

    public void SetResult(TResult result)
    {
        if (_slot.Box is { } box) box.SetResult(result);
        else _result = result;
    }

    public void SetException(Exception exception)
    {
        if (_slot.Box is { } box) box.SetException(exception);
        else _error = exception;
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _slot.AwaitOnCompleted(ref awaiter, ref stateMachine, detached: false);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _slot.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine, detached: false);
}
