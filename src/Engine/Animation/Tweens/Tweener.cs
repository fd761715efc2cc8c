namespace Engine.Animation.Tweens;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> read and written through a getter and a setter; the
/// start value is read when the delay has run out, so a tween made now follows whatever moved the value since.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;
    private T _start = default!;

    /// <param name="interpolate">The value between start and end at a progress (not clamped: some eases overshoot).</param>
    public Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> interpolate) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _interpolate = interpolate ?? throw new ArgumentNullException(nameof(interpolate));
        EndValue = endValue;
    }

    public T EndValue { get; }

    /// <summary>The value read when the tween started (the type's default before).</summary>
    public T StartValue => _start;

    protected override void OnStart() => _start = _getter();

    // The ends are written as they are, so a finished tween holds exactly its end (or, after a yoyo, its start).
    protected override void Apply(float progress) =>
        _setter(progress == 1f ? EndValue : progress == 0f ? _start : _interpolate(_start, EndValue, progress));
}
