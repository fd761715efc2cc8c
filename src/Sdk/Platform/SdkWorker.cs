namespace Sdk.Platform;

/// <summary>Answers a stand-in gives on a thread of its own, as the real SDK's threads deliver them.</summary>
internal static class SdkWorker
{
    /// <summary>Runs <paramref name="answer"/> on a new worker thread and waits for it; its failure is rethrown here.</summary>
    public static void RunAndWait(Action answer)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { answer(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "sdk-worker" };
        thread.Start();
        thread.Join();
        if (failure is not null) throw new AggregateException(failure);
    }
}
