namespace Engine.Tasks;

/// <summary>What a builder needs of the box of its run, whose state machine type it does not name.</summary>
internal interface IPooledBox<TResult>
{
    ValueTask<TResult> AsValueTask();

    void SetResult(TResult result);

    /// <summary>Fails the value task; a detached run logs the error instead.</summary>
    void SetException(Exception exception);
}
