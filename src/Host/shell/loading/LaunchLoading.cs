using Engine.Scene;

namespace Kavrogame.Zevor;

/// <summary>
/// The loading screen's driver on the loading root: takes the progress target and the download size the start-up
/// sequence writes, and shows the initialising and downloading lines on its <see cref="LoadBar"/>. Main thread only.
/// </summary>
public sealed class LaunchLoading : Behaviour
{
    public const string InitTips = "Initializing Game Resources...";
    public const string HotFixTipsPrefix = "Downloading Game Resources ";

    public LoadingStage downloadState;
    public LoadBar? loadBar;
    public GameEntry? gameEntry;

    /// <summary>Bytes to download in the hot update.</summary>
    public long hotFixSize;

    /// <summary>Progress shown, eased toward <see cref="loadingTarget"/>.</summary>
    public float lastLoading;

    /// <summary>Progress (0 to 1) the bar moves toward.</summary>
    public float loadingTarget;

    protected override void Awake()
    {
        loadBar = GetComponent<LoadBar>();
        gameEntry = GameEntry.Instance;
    }

    public void SetHotFixSize(long size) => hotFixSize = size;

    /// <summary>Shows the initialising line.</summary>
    public void ShowInitTips()
    {
        if (loadBar?.hotFixTips is not { } tips) return;
        tips.SceneObject.SetActive(true);
        tips.Value = InitTips;
    }

    /// <summary>Shows the downloaded and total kilobytes; nothing while no size is known.</summary>
    public void ShowHotFixTips(float progressValue)
    {
        if (hotFixSize < 1 || loadBar?.hotFixTips is not { } tips) return;
        var done = (float)(hotFixSize / 1024) * progressValue;
        tips.Value = HotFixTipsPrefix + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}/{1:0}", done, hotFixSize / 1024) + "KB";
    }
}
