using Engine.Diagnostics;

namespace Kavrogame;

/// <summary>
/// An interval timer that its owner advances with the frame time. Fires at most once per tick and keeps the
/// overshoot. Reaching its count sets <see cref="BFinished"/> but does not stop it: owners drop finished timers.
/// </summary>
public sealed class Timer
{
    private readonly Action? callBack;
    private readonly float interval;
    private int executeTimes;
    private bool bStart;
    private float elapsedTime;

    /// <param name="executeTimes">Fires left; -1 for unlimited.</param>
    public Timer(Action? callBack, int executeTimes, float interval)
    {
        this.callBack = callBack;
        this.executeTimes = executeTimes;
        this.interval = interval;
    }

    public bool BFinished { get; set; }

    public bool IsRunning => bStart;

    public float ElapsedTime => elapsedTime;

    public int ExecuteTimes => executeTimes;

    public void Start() => bStart = true;

    public void Stop()
    {
        bStart = false;
        BFinished = true;
    }

    public void Tick(float delta)
    {
        if (!bStart) return;
        elapsedTime += delta;
        if (elapsedTime >= interval)
        {
            elapsedTime -= interval;
            Execute();
        }
    }

    private void Execute()
    {
        if (callBack is not null)
        {
            try { callBack(); }
            catch (Exception e) { Log.Write(LogType.Error, e.ToString()); }
        }
        if (executeTimes == -1) return;
        executeTimes--;
        if (executeTimes <= 0) BFinished = true;
    }
}
