using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Kavrogame.Zevor;

/// <summary>
/// The loading bar: a slider whose fill is driven by coin icons flying from <see cref="moveStart"/> to the end of
/// the fill. When the bar is full it waits a moment (1 second on the first fill since start, 0.45 later) and then
/// reports that loading is finished. The boot sequence and the scripts raise the progress through
/// <see cref="SetSlider"/> and <see cref="LaunchLoading"/>; progress never goes back except by <see cref="OnReset"/>.
/// Main thread only.
/// </summary>
public sealed partial class LoadBar : Behaviour
{
    /// <summary>Icon step length used when the scene gives none that is positive.</summary>
    public const float DefaultIconWidth = 14f;

    /// <summary>Coin speed used when the scene gives none that is positive.</summary>
    public const float DefaultFlySpeed = 1200f;

    /// <summary>The slider value at which the boot sequence's share of the bar ends.</summary>
    public const float BootShare = 0.71f;

    public const float FirstFillWait = 1.0f;
    public const float LaterFillWait = 0.45f;

    // Scene references.
    public Transform? coins;
    public Slider? slider;
    public SceneObject? moveStart;
    public Text? tips;
    public Text? hotFixTips;

    // Scene values.
    public float iconWidth = DefaultIconWidth;
    public float flySpeed = DefaultFlySpeed;
    public float intervalTime = 0.1f;

    public List<SceneObject> iconList = [];
    public List<SceneObject> actionList = [];
    public List<Timer> timerList = [];

    public bool isLoadingFinished;
    public int iconMaxCount;
    public int iconAmout;
    public int moveIndex;
    public float realFlySpeed;
    public float realIntervalTime;
    public bool isMoveing;
    public float sliderWidth;
    public bool firstOpen = true;
    public float speedupFactor = 1.5f;
    public float intervalFactor = 3f;
    public bool isSliderFull;
    public bool LoadingFinishWaitForSeconds;
    public float WaitTime;
    public float WaitTimeEnd;

    /// <summary>Called by <see cref="LoadingFinish"/>; the scripts hide the loading screen here.</summary>
    public Action? OnLoadingFinishedCallback;

    /// <summary>Called once, on the first coin arrival at or past the boot sequence's share of the bar.</summary>
    public Action? CSLoadFinish;

    // The geometry is read once the slider has a width; before that no coin can be placed.
    private bool _geometryReady;

    protected override void Awake()
    {
        firstOpen = true;
        if (!(iconWidth > 0))
        {
            Logger.LogError($"LoadBar: iconWidth {iconWidth} is not positive; using {DefaultIconWidth}");
            iconWidth = DefaultIconWidth;
        }
        if (!(flySpeed > 0))
        {
            Logger.LogError($"LoadBar: flySpeed {flySpeed} is not positive; using {DefaultFlySpeed}");
            flySpeed = DefaultFlySpeed;
        }
    }

    protected override void OnEnable() => RefreshPool();

    protected override void Update()
    {
        if (!_geometryReady) TryReadGeometry();
        TickTimers(Time.DeltaTime);
        if (!LoadingFinishWaitForSeconds) return;
        WaitTime += Time.DeltaTime;
        if (WaitTime < WaitTimeEnd) return;
        LoadingFinishWaitForSeconds = false;
        WaitTime = WaitTimeEnd = 0f;
        LoadingFinish();
    }

    /// <summary>Raises the progress to <paramref name="val"/> (0 to 1) of the bar; a lower value changes nothing but may still set the callback.</summary>
    public void SetSlider(float val, Action? action = null)
    {
        if (action is not null) CSLoadFinish = action;
        RaiseTo((int)MathF.Floor(iconMaxCount * val));
    }

    /// <summary>
    /// The state another run starts from: at the boot sequence's share while the first fill is still to come,
    /// else empty. The eased progress of <see cref="LaunchLoading"/> starts there too, so the bar does not
    /// jump back to the previous run's progress. Timers, coins in flight and <see cref="CSLoadFinish"/> stay.
    /// </summary>
    public void OnReset()
    {
        var start = firstOpen ? BootShare : 0f;
        iconAmout = moveIndex = firstOpen ? (int)(iconMaxCount * BootShare) : 0;
        if (slider is not null) slider.Value = start;
        if (GetComponent<LaunchLoading>() is { } launch) launch.lastLoading = launch.loadingTarget = start;
        isSliderFull = false;
        isLoadingFinished = false;
        isMoveing = false;
    }

    /// <summary>Every coin back at the start, the bar finished and emptied, then <see cref="OnLoadingFinishedCallback"/>.</summary>
    public void LoadingFinish()
    {
        foreach (var icon in iconList) PlaceAtStart(icon);
        isLoadingFinished = true;
        iconAmout = moveIndex = 0;
        OnLoadingFinishedCallback?.Invoke();
    }

    public bool IsLoadingFinished() => isLoadingFinished;

    /// <summary>The coins under <see cref="coins"/> become the pool, none in flight, and the slider is emptied.</summary>
    public void RefreshPool()
    {
        actionList = [];
        iconList = [];
        if (coins is not null)
        {
            foreach (var child in coins.Children)
            {
                if (!child.IsDestroyed) iconList.Add(child.SceneObject);
            }
        }
        if (slider is not null) slider.Value = 0f;
    }

    /// <summary>Raises the icon steps the progress asks for; never lowers them.</summary>
    internal void RaiseTo(int steps)
    {
        if (iconAmout >= steps) return;
        iconAmout = steps;
        CheckMoves();
    }

    private void TryReadGeometry()
    {
        if (slider is null || !(slider.Width > 0)) return;
        sliderWidth = slider.Width;
        iconMaxCount = (int)MathF.Ceiling(sliderWidth / iconWidth);
        _geometryReady = true;
    }

    // Walked from the front over the timers there at the start: a timer's callback may add a timer (the next
    // launch), which first ticks the next frame; scripts may also empty the list meanwhile.
    private void TickTimers(float delta)
    {
        var count = timerList.Count;
        var i = 0;
        while (i < count && i < timerList.Count)
        {
            var timer = timerList[i];
            if (timer is null || timer.BFinished)
            {
                timerList.RemoveAt(i);
                count--;
                continue;
            }
            timer.Tick(delta);
            i++;
        }
    }
}
