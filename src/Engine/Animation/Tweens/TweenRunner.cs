using Engine.Core;

namespace Engine.Animation.Tweens;

/// <summary>
/// The tweens of one world, advanced once per frame at the update stage after the components' updates.
/// A tween added while the runner advances (from a completion callback, say) first runs the next frame.
/// Main thread only.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];
    private World? _world;

    public TweenRunner() { }

    /// <summary>The runner of <paramref name="world"/>, hooked into its frame loop on first use.</summary>
    public static TweenRunner Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var runner = world.Services.Get<TweenRunner>();
        if (runner._world is null)
        {
            runner._world = world;
            world.Loop.AddUpdatePass(w => runner.Advance(w.Time.DeltaTime, w.Time.UnscaledDeltaTime));
        }
        return runner;
    }

    /// <summary>Tweens added and not yet done.</summary>
    public int ActiveCount => _running.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsActive && !_added.Contains(tween) && !_running.Contains(tween)) _added.Add(tween);
        return tween;
    }

    /// <summary>
    /// Stops every active tween of <paramref name="target"/>; without <paramref name="complete"/> they stay where
    /// they are and their completion callbacks are not called. Returns how many were stopped.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var count = 0;
        foreach (var tween in _running.Concat(_added).ToArray())
        {
            if (!tween.IsActive || !Equals(tween.Target, target)) continue;
            tween.Kill(complete);
            count++;
        }
        return count;
    }

    /// <summary>Advances every tween by one frame; done tweens are dropped.</summary>
    public void Advance(float scaledDelta, float unscaledDelta)
    {
        _running.AddRange(_added);
        _added.Clear();
        // Indexed over the count at the start: callbacks may add tweens, which wait in _added.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _running[i];
            if (tween.IsActive) tween.Advance(scaledDelta, unscaledDelta);
        }
        _running.RemoveAll(t => !t.IsActive);
    }
}
