using Engine.Scene;
using Engine.UI;

namespace Kavrogame.Zevor;

/// <summary>
/// The loading bar on the loading root: its hint and download lines, the finish state and the scripts' callbacks.
/// The coin-driven slider is not built yet; <see cref="OnReset"/> restores the state a restart starts from.
/// Main thread only.
/// </summary>
public sealed class LoadBar : Behaviour
{
    public Text? tips;
    public Text? hotFixTips;
    public bool isLoadingFinished;
    public bool isSliderFull;
    public bool isMoveing;
    public bool firstOpen = true;
    public int iconMaxCount;
    public int iconAmout;
    public int moveIndex;
    public Action? OnLoadingFinishedCallback;
    public Action? CSLoadFinish;

    /// <summary>How many times a restart reset the bar.</summary>
    public int ResetCount { get; private set; }

    /// <summary>Back to the state a restart starts from: the 0.71 mark on the first fill, else empty.</summary>
    public void OnReset()
    {
        ResetCount++;
        iconAmout = moveIndex = firstOpen ? (int)(iconMaxCount * 0.71f) : 0;
        isSliderFull = false;
        isLoadingFinished = false;
        isMoveing = false;
    }

    public bool IsLoadingFinished() => isLoadingFinished;
}
