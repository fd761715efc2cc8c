/*
 * Maps the linear progress of a tween pass to eased progress. Build fills the table once, during
 * static initialisation, and nothing writes to it afterwards, so threads can share it without a
 * lock. Evaluate checks the ease, clamps the time and answers both ends itself, so a curve need
 * not be exact there: InExpo would give 2^-10 at 0. The Back and Elastic curves leave 0..1 on the
 * way, so results must not be treated as bounded.
 */
namespace Engine.Animation.Tweens;

/// <summary>The easing table: one function per <see cref="Ease"/>, indexed by its value. Thread-safe.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot: with this value InBack dips to about -0.1, near t =
    /// 0.42.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    private static readonly Func<float, float>[] s_table = Build();

    /// <summary>Eased progress of <paramref name="t"/> (clamped to 0..1) on curve <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        var index = (int)ease;
        // The unsigned cast turns a negative value into a huge one, so one comparison rejects both
        // sides of the range.
        if ((uint)index >= (uint)s_table.Length) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        t = Math.Clamp(t, 0f, 1f);
        // Exact ends, so a finished tween lands on its end value whatever the curve's rounding.
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        return s_table[index](t);
    }

    private static Func<float, float>[] Build()
    {
        // Sized by member count but indexed by value, so Ease must run from 0 without gaps. A
        // member given no row here leaves a null that fails when Evaluate calls it.
        var table = new Func<float, float>[Enum.GetValues<Ease>().Length];
        table[(int)Ease.Linear] = t => t;
        table[(int)Ease.InSine] = t => 1f - MathF.Cos(t * MathF.PI / 2f);
        table[(int)Ease.OutSine] = t => MathF.Sin(t * MathF.PI / 2f);
        table[(int)Ease.InOutSine] = t => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
        AddPower(table, Ease.InQuad, 2);
        AddPower(table, Ease.InCubic, 3);
        AddPower(table, Ease.InQuart, 4);
        AddPower(table, Ease.InQuint, 5);
        table[(int)Ease.InExpo] = t => MathF.Pow(2f, 10f * t - 10f);
        table[(int)Ease.OutExpo] = t => 1f - MathF.Pow(2f, -10f * t);
        table[(int)Ease.InOutExpo] = t => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
        table[(int)Ease.InCirc] = t => 1f - MathF.Sqrt(1f - t * t);
        table[(int)Ease.OutCirc] = t => MathF.Sqrt(1f - (t - 1f) * (t - 1f));
        table[(int)Ease.InOutCirc] = t => t < 0.5f
            ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
            : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
        table[(int)Ease.InBack] = t => (Back + 1f) * t * t * t - Back * t * t;
        table[(int)Ease.OutBack] = t => 1f + (Back + 1f) * MathF.Pow(t - 1f, 3) + Back * MathF.Pow(t - 1f, 2);
        table[(int)Ease.InOutBack] = t => t < 0.5f
            ? MathF.Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
            : (MathF.Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
        // Phase and period are matched so the sine is -1 at the anchored end: OutElastic at 0 has
        // sin(-0.75 * c4) = sin(-pi/2), giving -1 + 1 = 0.
        const float c4 = 2f * MathF.PI / 3f;
        const float c5 = 2f * MathF.PI / 4.5f;
        table[(int)Ease.InElastic] = t => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4);
        table[(int)Ease.OutElastic] = t => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
        table[(int)Ease.InOutElastic] = t => t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
        table[(int)Ease.OutBounce] = OutBounce;
        table[(int)Ease.InBounce] = t => 1f - OutBounce(1f - t);
        table[(int)Ease.InOutBounce] = t => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
        return table;
    }

    // In, out and in-out of t^power, which fill three consecutive rows of the table.
    private static void AddPower(Func<float, float>[] table, Ease ease, int power)
    {
        // Relies on Ease declaring each In, Out and InOut trio in that order; reordering them
        // would silently swap curves.
        table[(int)ease] = t => MathF.Pow(t, power);
        table[(int)ease + 1] = t => 1f - MathF.Pow(1f - t, power);
        table[(int)ease + 2] = t => t < 0.5f ? MathF.Pow(2f, power - 1) * MathF.Pow(t, power) : 1f - MathF.Pow(-2f * t + 2f, power) / 2f;
    }

    /// <summary>
    /// Four parabolas that each reach 1 where they join, because n1 equals d1 squared. The
    /// assignment inside each product recentres t before the second factor reads it: t = 0.5
    /// becomes about -0.045, giving 0.0156 + 0.75 = 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) return n1 * (t -= 1.5f / d1) * t + 0.75f;
        if (t < 2.5f / d1) return n1 * (t -= 2.25f / d1) * t + 0.9375f;
        return n1 * (t -= 2.625f / d1) * t + 0.984375f;
    }
}
