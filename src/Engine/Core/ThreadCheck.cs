using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// Debug-build checks of the main-thread rule: the state behind these calls is plain lists, so a call from
/// another thread corrupts it silently instead of failing. Release builds compile the checks away.
/// </summary>
internal static class ThreadCheck
{
    [Conditional("DEBUG")]
    public static void MainThread(bool onMainThread, string operation)
    {
        if (!onMainThread)
        {
            throw new InvalidOperationException(
                $"{operation} is main-thread only but was called from thread {Environment.CurrentManagedThreadId}; " +
                "post the work to the main thread (FrameScheduler.Post or an await on the frame loop)");
        }
    }
}
