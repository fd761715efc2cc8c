using Engine.Core;
using Engine.Diagnostics;
using Engine.Tasks;

namespace Sdk.Platform;

/// <summary>
/// Delivers the results of an auto-mode stand-in where the real SDK delivers them, after <see cref="LatencyMs"/>
/// of unscaled real time: on the frame loop (latency 0: the next frame's update stage) or on a worker thread
/// (latency 0: started at once). Any thread may deliver. A result that throws is logged, as the frame loop
/// would log it, and goes no further.
/// </summary>
public sealed class SdkDelivery
{
    private readonly World _world;

    public SdkDelivery(World world, int latencyMs)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfNegative(latencyMs);
        _world = world;
        LatencyMs = latencyMs;
    }

    public int LatencyMs { get; }

    /// <summary>Real time by the world's clock at which a result given now falls due; read on the main thread.</summary>
    public double DueFromNow() => _world.Time.RealtimeSinceStartup + LatencyMs / 1000.0;

    public void OnMainThread(Action result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var time = _world.Time;
        _world.Scheduler.Post(_ =>
        {
            var due = DueFromNow();
            _world.Scheduler.AddWait(new DueWait(() => time.RealtimeSinceStartup >= due, () => Run(result)));
        }, null);
    }

    public void OnWorker(Action result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (LatencyMs == 0) Task.Run(() => Run(result));
        else Task.Delay(LatencyMs).ContinueWith(_ => Run(result), TaskScheduler.Default);
    }

    private static void Run(Action result)
    {
        try { result(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private sealed class DueWait(Func<bool> isDue, Action run) : IFrameWait
    {
        public bool Poll()
        {
            if (!isDue()) return false;
            run();
            return true;
        }
    }
}
