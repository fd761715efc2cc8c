using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Engine.Animation.Tweens;

/// <summary>Tweens of the common properties of transforms and graphics, each with the changed object as its target.</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the local x to <paramref name="endValue"/>; y and z are left to whatever else moves them.</summary>
    public static Tweener<float> TweenLocalMoveX(this Transform transform, float endValue, float duration) =>
        TweenLocalAxis(transform, 0, endValue, duration);

    public static Tweener<float> TweenLocalMoveY(this Transform transform, float endValue, float duration) =>
        TweenLocalAxis(transform, 1, endValue, duration);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var tween = Tweens.To(() => graphic.Color, c => graphic.Color = c, endValue, duration);
        tween.SetTarget(graphic);
        return tween;
    }

    /// <summary>Changes only the alpha of the graphic's colour, read and written whole each frame.</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var tween = Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, endValue, duration);
        tween.SetTarget(graphic);
        return tween;
    }

    private static Tweener<float> TweenLocalAxis(Transform transform, int axis, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Tweens.To(() => transform.LocalPosition[axis], v =>
        {
            var p = transform.LocalPosition;
            p[axis] = v;
            transform.LocalPosition = p;
        }, endValue, duration);
        tween.SetTarget(transform);
        return tween;
    }
}
