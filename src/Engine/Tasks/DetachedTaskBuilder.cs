using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>The builder of <see cref="DetachedTask"/> methods; see <see cref="PooledTaskBox{TStateMachine, TResult}"/>.</summary>
public struct DetachedTaskBuilder
{
    private PooledBoxSlot<bool> _slot;

    public static DetachedTaskBuilder Create() => default;

    public DetachedTask Task => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        StartInPlace(ref stateMachine);

    public void SetStateMachine(IAsyncStateMachine _)
    {
    }

    public void SetResult() => _slot.Box?.SetResult(true);

    public void SetException(Exception exception)
    {
        if (_slot.Box is { } box) box.SetException(exception);
        else Diagnostics.Log.Exception(exception);
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _slot.AwaitOnCompleted(ref awaiter, ref stateMachine, detached: true);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _slot.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine, detached: true);

    /// <summary>
    /// Runs the first step on the caller's stack, as the runtime's builders do: the execution and synchronization
    /// contexts the method changes before its first suspension do not leak to the caller.
    /// </summary>
    internal static void StartInPlace<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        var executionContext = ExecutionContext.Capture();
        var synchronizationContext = SynchronizationContext.Current;
        try { stateMachine.MoveNext(); }
        finally
        {
            if (!ReferenceEquals(SynchronizationContext.Current, synchronizationContext)) SynchronizationContext.SetSynchronizationContext(synchronizationContext);
            if (executionContext is not null && !ReferenceEquals(ExecutionContext.Capture(), executionContext)) ExecutionContext.Restore(executionContext);
        }
    }
}
