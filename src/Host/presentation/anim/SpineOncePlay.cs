using Engine.Animation.Skeletal;
using Engine.Scene;

namespace Kavrogame.Zevor;

/// <summary>Restarts a skeleton's start animation from the setup pose every time its object is shown.</summary>
public sealed class SpineOncePlay : Behaviour
{
    /// <summary>The graphic; looked up on the same object at start when not set.</summary>
    public SkeletonGraphic? skeletalAnimation;

    /// <summary>Taken from the graphic's starting animation at start when empty.</summary>
    public string startAnimation = "";

    public bool loop;

    /// <summary>Clears all tracks, sets the skeleton to its setup pose and sets <paramref name="name"/> on <paramref name="track"/>.</summary>
    public void SetAnimation(int track, string name, bool isLoop)
    {
        if (skeletalAnimation is not { AnimationState: { } state } graphic)
            throw new InvalidOperationException($"SpineOncePlay on {Name}: no skeleton graphic with an animation state");
        state.ClearTracks();
        graphic.Skeleton?.SetToSetupPose();
        state.SetAnimation(track, name, isLoop);
    }

    protected override void Start()
    {
        skeletalAnimation ??= GetComponent<SkeletonGraphic>();
        if (startAnimation.Length == 0 && skeletalAnimation is not null) startAnimation = skeletalAnimation.StartingAnimation;
    }

    // The very first enabling comes before Start, so it plays only what the template set.
    protected override void OnEnable()
    {
        if (skeletalAnimation is not { AnimationState: { } state, Skeleton: { } skeleton } || startAnimation.Length == 0) return;
        try
        {
            state.ClearTrack(0);
            skeleton.SetToSetupPose();
            state.SetAnimation(0, startAnimation, loop).ResetRotationDirections();
        }
        catch (NullReferenceException e)
        {
            Logger.LogErrorFormat("caught null pointer ref: {0}, stack: {1}", e.Message, e.StackTrace);
        }
    }
}
