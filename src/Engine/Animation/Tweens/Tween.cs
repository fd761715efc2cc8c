using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Animation.Tweens;

/// <summary>
/// A change over time run by the world's <see cref="TweenRunner"/>: after its delay it takes its start value,
/// then moves toward its end value along its ease, pass after pass for its loops, and completes. Settings
/// return the tween, so they chain; change them before the first frame runs it. Main thread only.
/// </summary>
public abstract class Tween
{
    private float _delayLeft;
    private float _elapsed;
    private bool _started;

    protected Tween(float duration)
    {
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be finite and non-negative");
        Duration = duration;
    }

    /// <summary>
    /// What the tween changes; <see cref="TweenRunner.Kill"/> stops all tweens of one target. A tween whose
    /// target is a destroyed engine object stops by itself (killed, without completing).
    /// </summary>
    public object? Target { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Passes to run; -1 runs for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Runs on unscaled frame time instead of scaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds run since the delay ended.</summary>
    public float Elapsed => _elapsed;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Still to run or running: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal Action? CompleteCallback { get; private set; }

    internal Action? UpdateCallback { get; private set; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        if (!(delay >= 0) || float.IsInfinity(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "delay must be finite and non-negative");
        Delay = delay;
        _delayLeft = delay;
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be positive or -1 (for ever)");
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }

    /// <summary>Called once when the tween reaches its end (also when killed with completion), never when killed without.</summary>
    public Tween OnComplete(Action? callback) { CompleteCallback = callback; return this; }

    /// <summary>Called after every frame's change.</summary>
    public Tween OnUpdate(Action? callback) { UpdateCallback = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsKilled = true;
    }

    /// <summary>Jumps to the end and completes (an endless tween ends its current pass).</summary>
    public void Complete()
    {
        if (IsActive) Finish();
    }

    /// <summary>Reads the start value; called once, when the delay has run out.</summary>
    protected abstract void OnStart();

    /// <summary>Writes the value at eased progress <paramref name="progress"/> of one pass (0 start, 1 end).</summary>
    protected abstract void Apply(float progress);

    /// <summary>Advances by one frame; false once the tween is done and can be dropped.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (Target is EngineObject { IsDestroyed: true })
        {
            Kill();
            return false;
        }
        var delta = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_delayLeft > 0)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0) return true;
            delta = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        _elapsed += delta;
        var total = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        if (_elapsed >= total)
        {
            Finish();
            return false;
        }
        var pass = Duration > 0 ? (int)(_elapsed / Duration) : 0;
        var within = Duration > 0 ? _elapsed / Duration - pass : 1f;
        ApplyPass(pass, within);
        Invoke(UpdateCallback);
        return IsActive;
    }

    private void Finish()
    {
        EnsureStarted();
        var lastPass = Loops < 0 ? (Duration > 0 ? (int)(_elapsed / Duration) : 0) : Loops - 1;
        ApplyPass(lastPass, 1f);
        IsComplete = true;
        Invoke(UpdateCallback);
        Invoke(CompleteCallback);
    }

    private void ApplyPass(int pass, float within)
    {
        var forward = LoopType == LoopType.Restart || pass % 2 == 0;
        var eased = Easing.Evaluate(Ease, forward ? within : 1f - within);
        Apply(eased);
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        OnStart();
    }

    private static void Invoke(Action? callback) => Guard.Run(callback);
}
