namespace Engine.Core;

/// <summary>
/// Frame timing of one world. Read on the main thread; the frame loop advances it at the start of each frame.
/// </summary>
public sealed class GameTime
{
    private readonly IClock _clock;
    private double _lastFrameStart = double.NaN;
    private float _timeScale = 1f;

    public GameTime(IClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public IClock Clock => _clock;

    /// <summary>Scaled seconds of the current frame (clamped by <see cref="MaximumDeltaTime"/> before scaling).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unclamped and unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, as of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the world started, as of the current frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds on the world's clock (its own clock starts with the world), read at each call.</summary>
    public double RealtimeSinceStartup => _clock.Now;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be finite and non-negative");
            _timeScale = value;
        }
    }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame that scaled time and fixed steps account for.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames begun; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled time owed to fixed steps not yet run.</summary>
    internal double FixedAccumulator { get; set; }

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var unscaled = double.IsNaN(_lastFrameStart) ? 0 : Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)(Math.Min(unscaled, MaximumDeltaTime) * _timeScale);
        Time += DeltaTime;
        UnscaledTime += unscaled;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }
}
