using Engine.Animation;
using Engine.Animation.Skeletal;
using Engine.Animation.Tweens;
using LuaBinding;

namespace Kavrogame.Zevor;

/// <summary>
/// Exposes the skeletal-animation operations (as methods of the skeleton graphic), the animator listener's
/// setters and the values they hand over: the state machine, its state info and the fade's tween.
/// </summary>
public static class AnimLuaRegistration
{
    public static void Register()
    {
        LuaTypes.Register<SkeletonGraphic>("StartingAnimation", "StartingLoop", "TimeScale");
        LuaTypes.RegisterExtensions(typeof(SkeletalAnimationExtension), "PlaySpineAnimation", "PlayDefaultAnimation",
            "PlayDefaultAnimationAtRandomTime", "AddSpineAnimation", "DOFade", "ResetAnimation");
        LuaTypes.Register<Tween>("SetEase", "SetDelay", "SetLoops", "SetUpdate", "OnComplete", "Kill", "Complete", "IsActive", "IsComplete");
        LuaTypes.Register<Ease>();
        LuaTypes.Register<LoopType>();

        LuaTypes.Register<Animator>("Play", "GetCurrentAnimatorStateInfo", "Speed");
        LuaTypes.Register<AnimatorStateInfo>("ShortNameHash", "FullPathHash", "Length", "NormalizedTime", "Loop", "Speed", "IsName");
        LuaTypes.Register<AnimatorListener>("Animator", "SetOnStateEnter", "SetOnStateExit");
    }
}
