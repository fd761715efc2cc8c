using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// The builders' reference to the box of a run (none until its first suspension), shared by
/// <see cref="PooledValueTaskBuilder{TResult}"/> and <see cref="DetachedTaskBuilder"/>.
/// </summary>
internal struct PooledBoxSlot<TResult>
{
    public IPooledBox<TResult>? Box;

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine, bool detached)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        Get(ref stateMachine, detached).Suspend(ref awaiter);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine, bool detached)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        Get(ref stateMachine, detached).SuspendUnsafe(ref awaiter);

    private PooledTaskBox<TStateMachine, TResult> Get<TStateMachine>(ref TStateMachine stateMachine, bool detached)
        where TStateMachine : IAsyncStateMachine
    {
        if (Box is PooledTaskBox<TStateMachine, TResult> box) return box;
        box = PooledTaskBox<TStateMachine, TResult>.Rent(detached);
        // Set before the copy (this slot lives in the state machine), so the copy in the box sees its own box.
        Box = box;
        box.StateMachine = stateMachine;
        return box;
    }
}
