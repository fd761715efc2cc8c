using Engine.Animation.Skeletal;
using Engine.Animation.Tweens;
using Engine.Scene;

namespace Kavrogame.Zevor;

// The launch chains and the flight of the coins.
public sealed partial class LoadBar
{
    /// <summary>
    /// The coins' parent sits this far right of the slider's left end, so a coin at local x = target - 800 is at
    /// the target along the bar.
    /// </summary>
    public const float FlyOffset = 800f;

    /// <summary>The name of the animation a coin plays in flight.</summary>
    public const string FlyAnimation = "animation";

    /// <summary>The launch interval and coin speed in force; the last stretch (the whole bar asked for) goes faster.</summary>
    public void CheckMoves()
    {
        realIntervalTime = intervalTime;
        realFlySpeed = flySpeed;
        if (iconAmout == iconMaxCount)
        {
            // A script-set factor of 0 or less would stop or reverse the coins; it counts as 1.
            realIntervalTime = intervalTime / (intervalFactor > 0 ? intervalFactor : 1f);
            realFlySpeed = flySpeed * (speedupFactor > 0 ? speedupFactor : 1f);
        }
        if (!isMoveing) LoadingAdd();
    }

    /// <summary>One coin covers the whole stretch not yet launched; the chain goes on after a randomised interval.</summary>
    private void LoadingAdd()
    {
        if (isLoadingFinished) return;
        if (moveIndex >= iconAmout)
        {
            isMoveing = false;
            return;
        }
        isMoveing = true;
        moveIndex = iconAmout;
        Launch();
        var t = realIntervalTime * (0.8f + 0.4f * Random.Shared.NextSingle());
        if (t == 0) return; // stays "running": no later call launches again
        var timer = new Timer(LoadingAdd, 1, t);
        timerList.Add(timer);
        timer.Start();
    }

    private void Launch()
    {
        if (coins is null || iconList.Count == 0) return;
        var icon = iconList.FirstOrDefault(i => !i.IsDestroyed && !actionList.Contains(i));
        if (icon is null)
        {
            icon = SceneObject.Instantiate(iconList[0], coins);
            icon.Transform.LocalScale = System.Numerics.Vector3.One;
            // The copied coin is somewhere in its flight; a new coin starts where every coin starts.
            PlaceAtStart(icon);
            iconList.Add(icon);
        }
        var targetX = iconWidth * moveIndex;
        icon.SetActive(true);
        var x0 = icon.Transform.LocalPosition.X;
        var d = MathF.Abs(targetX - FlyOffset - x0);
        if (icon.GetComponent<SkeletonGraphic>() is { AnimationState: { } state } skeleton)
        {
            skeleton.ResetAnimation();
            // A coin already at its target flies no distance; its animation then runs at its own pace.
            skeleton.TimeScale = d > 0 ? (x0 + FlyOffset) * (realFlySpeed * 7.5f / 10000f) / d : 1f;
            if (state.TrackLimit <= moveIndex) state.TrackLimit = moveIndex + 1;
            state.SetAnimation(moveIndex, FlyAnimation, false);
        }
        actionList.Add(icon);
        icon.Transform.TweenLocalMoveX(targetX - FlyOffset, MathF.Abs(d / realFlySpeed))
            .SetEase(Ease.InSine)
            .OnComplete(() => Arrive(icon, targetX));
    }

    private void Arrive(SceneObject icon, float targetX)
    {
        if (isLoadingFinished || isSliderFull)
        {
            // Late coins go back to the pool, so a later run finds them free.
            icon.SetActive(false);
            Return(icon);
            return;
        }
        if (slider is null) return;
        slider.Value = (float)moveIndex / iconMaxCount + 0.01f;
        if (iconWidth * moveIndex >= targetX)
        {
            foreach (var i in iconList) i.SetActive(false);
        }
        Return(icon);

        // An exact comparison with 0.71 holds for few bar lengths, so the mark is the first arrival at or past it.
        if (slider.Value >= BootShare && CSLoadFinish is { } loadFinish)
        {
            CSLoadFinish = null;
            loadFinish();
        }
        if (slider.Value != 1f) return;
        isSliderFull = true;
        WaitTimeEnd = firstOpen ? FirstFillWait : LaterFillWait;
        firstOpen = false;
        LoadingFinishWaitForSeconds = true;
    }

    private void Return(SceneObject icon)
    {
        PlaceAtStart(icon);
        actionList.Remove(icon);
    }

    private void PlaceAtStart(SceneObject icon)
    {
        if (moveStart is null || icon.IsDestroyed) return;
        icon.Transform.Position = moveStart.Transform.Position;
    }
}
