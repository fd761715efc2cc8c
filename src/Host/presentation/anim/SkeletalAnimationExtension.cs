using Engine.Animation.Skeletal;
using Engine.Animation.Tweens;

namespace Kavrogame.Zevor;

/// <summary>
/// Operations on a skeleton graphic that the scripts call as its methods and the loading screen uses: start,
/// queue, reset and fade. Stateless; main thread only. A graphic without an animation state (no data asset)
/// is refused with an <see cref="InvalidOperationException"/>; a name the skeleton lacks with an
/// <see cref="ArgumentException"/> from the runtime.
/// </summary>
public static class SkeletalAnimationExtension
{
    /// <summary>
    /// Bones back to the setup pose, track 0 emptied, then <paramref name="animationName"/> set on it: the new
    /// animation replaces the old one at once, with no pose carried over. Returns its duration in seconds.
    /// </summary>
    public static float PlaySpineAnimation(this SkeletonGraphic graphic, string animationName, bool loop)
    {
        var state = StateOf(graphic);
        graphic.Skeleton?.SetBonesToSetupPose();
        state.ClearTrack(0);
        return state.SetAnimation(0, animationName, loop).Animation.Duration;
    }

    /// <summary><see cref="PlaySpineAnimation"/> with the graphic's starting animation and loop flag.</summary>
    public static float PlayDefaultAnimation(this SkeletonGraphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.PlaySpineAnimation(graphic.StartingAnimation, graphic.StartingLoop);
    }

    /// <summary>
    /// <see cref="PlayDefaultAnimation"/>, then the track time set to a uniformly random point of [0, duration]
    /// (both ends included), so copies of one animation do not move in step.
    /// </summary>
    public static void PlayDefaultAnimationAtRandomTime(this SkeletonGraphic graphic)
    {
        var duration = graphic.PlayDefaultAnimation();
        if (StateOf(graphic).GetCurrent(0) is not { } entry) return;
        // 2^24 + 1 evenly spaced points, so 0 and the duration itself can both come up.
        const long steps = 1L << 24;
        entry.TrackTime = Random.Shared.NextInt64(0, steps + 1) / (float)steps * duration;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> on track 0 with the runtime's queue delay (above 0 from the
    /// previous entry's start, 0 or less added to its duration); returns the duration plus <paramref name="delay"/>.
    /// </summary>
    public static float AddSpineAnimation(this SkeletonGraphic graphic, string animationName, bool loop, float delay = 0)
    {
        var entry = StateOf(graphic).AddAnimation(0, animationName, loop, delay);
        return entry.Animation.Duration + delay;
    }

    /// <summary>A tween of the colour's alpha to <paramref name="endValue"/> with the graphic as its target; the caller may add settings.</summary>
    public static Tween DOFade(this SkeletonGraphic graphic, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.TweenFade(endValue, duration);
    }

    /// <summary>
    /// All tracks cleared, then the starting animation (found in the data asset's skeleton) set on track 0 with
    /// the starting loop flag and shown at once. Without that animation an error is logged and the tracks stay empty.
    /// </summary>
    public static void ResetAnimation(this SkeletonGraphic graphic)
    {
        var state = StateOf(graphic);
        state.ClearTracks();
        var start = graphic.SkeletonDataAsset?.GetSkeletonData().FindAnimation(graphic.StartingAnimation);
        if (start is null)
        {
            Logger.LogError($"ResetAnimation: skeleton {graphic.Name} has no starting animation \"{graphic.StartingAnimation}\"");
            return;
        }
        state.SetAnimation(0, start, graphic.StartingLoop);
        graphic.Update(0f);
    }

    private static AnimationState StateOf(SkeletonGraphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.AnimationState ?? throw new InvalidOperationException($"skeleton graphic {graphic.Name} has no animation state (no skeleton data)");
    }
}
