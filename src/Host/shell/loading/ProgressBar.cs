using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Kavrogame.Zevor;

/// <summary>
/// A slider that moves toward a target progress (0 to 1 of its range) at <see cref="Speed"/> slider units per
/// unscaled second, or jumps there when the speed is 0 or less; <see cref="OnFinish"/> hears of each arrival at a
/// positive speed and of every forced value. Main thread only.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    private Slider? m_Slider;
    private bool _sliderLooked;
    public float m_Progress;
    public float m_Speed;

    /// <summary>Called with the reached progress.</summary>
    public Action<float>? OnFinish;

    /// <summary>The slider on the same object, looked up once.</summary>
    public Slider? Slider
    {
        get
        {
            if (!_sliderLooked)
            {
                m_Slider = GetComponent<Slider>();
                _sliderLooked = true;
            }
            return m_Slider;
        }
    }

    /// <summary>The target; setting it only changes where the bar moves to.</summary>
    public float Progress
    {
        get => m_Progress;
        set => m_Progress = value;
    }

    public float Speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    /// <summary>The slider's value as a fraction of its range; 0 when the range is empty.</summary>
    public float DisplayProgress
    {
        get
        {
            if (Slider is not { } s || RangeIsEmpty(s)) return 0f;
            return (s.Value - s.MinValue) / (s.MaxValue - s.MinValue);
        }
    }

    /// <summary>Puts the slider at <paramref name="progress"/> at once and reports it (also when the range is empty).</summary>
    public void ForceSetProgress(float progress)
    {
        m_Progress = progress;
        if (Slider is { } s && !RangeIsEmpty(s)) s.Value = s.MinValue + (s.MaxValue - s.MinValue) * progress;
        OnFinish?.Invoke(progress);
    }

    protected override void Update()
    {
        if (Slider is not { } s || RangeIsEmpty(s)) return;
        if (Approximately(m_Progress, DisplayProgress)) return;
        if (m_Speed <= 0)
        {
            s.Value = s.MinValue + (s.MaxValue - s.MinValue) * m_Progress;
            return;
        }
        var step = m_Speed * Time.UnscaledDeltaTime;
        var display = DisplayProgress;
        if (MathF.Abs(m_Progress - display) < step) s.Value = s.MinValue + (s.MaxValue - s.MinValue) * m_Progress;
        else s.Value += m_Progress >= display ? step : -step;
        if (Approximately(m_Progress, DisplayProgress)) OnFinish?.Invoke(m_Progress);
    }

    private static bool RangeIsEmpty(Slider s) => Approximately(s.MaxValue, s.MinValue);

    /// <summary>Equal within 1e-6 of the larger magnitude, or within 8 times the smallest positive float near 0.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
