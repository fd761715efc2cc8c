using Engine.Scene;

namespace Kavrogame.Addresssables.AsyncOperations;

/// <summary>
/// The handle every asset callback receives: the loaded object, the outcome and a reference count.
/// Only its data is declared so far; the completion and reference operations come with the load pipeline.
/// </summary>
public abstract class AsyncOperationBase
{
    protected int m_ReferenceCount = 1;
    public EngineObject? Result;
    public AsyncOperationStatus m_Status;
    protected Action<AsyncOperationBase>? Completed;

    public virtual void Init(Action<AsyncOperationBase>? completed) => Completed = completed;
}
