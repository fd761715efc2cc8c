using Engine.Scene;

namespace Kavrogame.Addresssables.AsyncOperations;

/// <summary>
/// The handle every asset callback receives: the loaded object, the outcome and a reference count. The completion
/// callback runs at most once, with <see cref="m_Status"/> already final. The receiver owns one reference and calls
/// <see cref="Release"/> once when done, plus once per <see cref="Retain"/>. Main thread only.
/// </summary>
public abstract class AsyncOperationBase
{
    protected internal int m_ReferenceCount = 1;
    public EngineObject? Result;
    public AsyncOperationStatus m_Status;
    protected Action<AsyncOperationBase>? Completed;

    public virtual void Init(Action<AsyncOperationBase>? completed) => Completed = completed;

    protected virtual void OnDecrementReferenceCount()
    {
    }

    protected virtual void OnIncrementReferenceCount()
    {
    }

    /// <summary>Calls the completion callback when one is set, then forgets it; its errors are logged, never passed on.</summary>
    protected void InvokeCompletionEvent()
    {
        var completed = Completed;
        Completed = null; // cleared first, so a callback that reaches this handle again cannot run twice
        if (completed is null) return;
        try
        {
            completed(this);
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("AsyncOperationBase Error: [{0}]", e);
        }
    }

    public void Retain()
    {
        m_ReferenceCount += 1;
        OnIncrementReferenceCount();
    }

    /// <summary>
    /// Gives one reference back. A release beyond the references handed out would take holds that belong to other
    /// handles, so it is ignored with a warning.
    /// </summary>
    public void Release()
    {
        if (m_ReferenceCount <= 0)
        {
            LoggerInternal.LogWarningFormat("{0} released more often than it was retained; ignored", this);
            return;
        }
        m_ReferenceCount -= 1;
        OnDecrementReferenceCount();
    }
}
