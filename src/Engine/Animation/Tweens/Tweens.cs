using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Animation.Tweens;

/// <summary>Makes tweens on the current world's <see cref="TweenRunner"/>. Main thread only.</summary>
public static class Tweens
{
    /// <summary>A tween of any value through a getter and a setter, with its own interpolation.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> interpolate) =>
        TweenRunner.Of(World.Current).Add(new Tweener<T>(getter, setter, endValue, duration, interpolate));

    /// <summary>A float driven through a setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To(getter, setter, endValue, duration, static (a, b, t) => new Color(
            a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t));

    /// <summary>Stops every tween of <paramref name="target"/> (see <see cref="TweenRunner.Kill"/>).</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.Of(World.Current).Kill(target, complete);
}
