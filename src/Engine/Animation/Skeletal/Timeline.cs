namespace Engine.Animation.Skeletal;

/// <summary>
/// Keys of one property over an animation's time: times ascending, each with <see cref="Stride"/> values,
/// sampled linearly between keys and held before the first and after the last. Immutable.
/// </summary>
public abstract class Timeline
{
    private readonly float[] _times;
    private readonly float[] _values;

    private protected Timeline(int stride, float[] times, float[] values)
    {
        Stride = stride;
        _times = times;
        _values = values;
    }

    /// <summary>Values per key.</summary>
    public int Stride { get; }

    public int KeyCount => _times.Length;

    public float KeyTime(int key) => _times[key];

    internal abstract void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup, TrackEntry entry, int timelineIndex);

    /// <summary>Fills <paramref name="result"/> (at least <see cref="Stride"/> long) with the values at <paramref name="time"/>.</summary>
    protected void Sample(float time, Span<float> result)
    {
        var last = _times.Length - 1;
        if (time <= _times[0] || last == 0)
        {
            _values.AsSpan(0, Stride).CopyTo(result);
            return;
        }
        if (time >= _times[last])
        {
            _values.AsSpan(last * Stride, Stride).CopyTo(result);
            return;
        }
        // The key at or before the time.
        var index = Array.BinarySearch(_times, time);
        var key = index >= 0 ? index : ~index - 1;
        var t0 = _times[key];
        var t1 = _times[key + 1];
        var f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        for (var i = 0; i < Stride; i++)
        {
            var a = _values[key * Stride + i];
            var b = _values[(key + 1) * Stride + i];
            result[i] = a + (b - a) * f;
        }
    }

    protected static float Mix(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;
}
