using Engine.Tasks;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// The end of one asset-group update: lets exactly one of completion and cancellation through, and logs an error
/// thrown by the receiver's callback instead of passing it on, so that it is never reported a second time.
/// Main thread only.
/// </summary>
internal sealed class GroupUpdateReport(string groupId, Action<bool>? onCompleted, Action? onCanceled)
{
    public const double FailureDelaySeconds = 1.0;

    public bool Reported { get; private set; }

    public void Complete(bool success)
    {
        if (Reported) return;
        Reported = true;
        Guard(() => onCompleted?.Invoke(success), "completion");
    }

    public void Cancel()
    {
        if (Reported) return;
        Reported = true;
        Guard(() => onCanceled?.Invoke(), "cancel");
    }

    /// <summary>Reports failure after the fixed delay of real time, whatever the time scale.</summary>
    public async Task FailLater()
    {
        if (Reported) return;
        await Frames.DelayRealtime(FailureDelaySeconds);
        Complete(false);
    }

    /// <summary>A receiver's callback that logs what it throws.</summary>
    public Action<T>? Guarded<T>(Action<T>? callback, string what) =>
        callback is null ? null : value => Guard(() => callback(value), what);

    private void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            LoggerInternal.LogErrorFormat("Asset group [{0}]: the {1} callback failed: {2}", groupId, what, e);
        }
    }
}
