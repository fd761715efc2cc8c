namespace Engine.Tasks;

/// <summary>
/// Resumes awaits on the main thread: posts go to the frame loop, which runs them at its next stage boundary.
/// Installed as the current context of the main thread by the world.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly FrameScheduler _scheduler;
    private readonly Core.World _world;

    public MainThreadSynchronizationContext(FrameScheduler scheduler, Core.World world)
    {
        _scheduler = scheduler;
        _world = world;
    }

    public bool IsMainThread => _world.IsMainThread;

    public override void Post(SendOrPostCallback d, object? state) => _scheduler.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _scheduler.Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
