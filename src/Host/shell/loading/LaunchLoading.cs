using System.Globalization;
using Engine.Core;
using Engine.Scene;

namespace Kavrogame.Zevor;

/// <summary>
/// The loading screen's driver, on the same object as its <see cref="LoadBar"/>: eases the progress the start-up
/// sequence writes into <see cref="loadingTarget"/> toward the bar, changes the hint every three seconds (never to
/// the same one), and formats the hot-update size and the download line. Main thread only.
/// </summary>
public sealed class LaunchLoading : Behaviour
{
    public const string InitTips = "Initializing Game Resources...";
    public const string HotFixTipsPrefix = "Downloading Game Resources ";

    /// <summary>Seconds a hint stays.</summary>
    public const float TipSeconds = 3.0f;

    /// <summary>Share of the remaining distance the eased progress covers each frame.</summary>
    public const float EaseFactor = 0.03f;

    /// <summary>Remaining distance below which the eased progress jumps to the target.</summary>
    public const float SnapDistance = 0.02f;

    public static readonly IReadOnlyList<string> Tips =
    [
        "Welcome to Orvana!",
        "Collect your daily bonus every day!",
        "Collect your login bonus every day!",
        "Check the INBOX for messages, gifts, and more!",
        "Subscribe to email updates for slot news & free coins!",
        "Level up to unlock more games!",
        "Complete the quest to get rewards!",
    ];

    public LoadingStage downloadState;
    public LoadBar? loadBar;
    public GameEntry? gameEntry;
    public string hotUpdateSizeStr = "";
    public float hotUpdateSizeFloat;
    public float timer;
    public int tipsNum = -1;

    /// <summary>Bytes to download in the hot update.</summary>
    public long hotFixSize;

    public List<string> tipsList = [.. Tips];

    /// <summary>Progress shown, eased toward <see cref="loadingTarget"/>.</summary>
    public float lastLoading;

    /// <summary>Progress (0 to 1) the bar moves toward.</summary>
    public float loadingTarget;

    protected override void Awake()
    {
        timer = 0f;
        loadBar = GetComponent<LoadBar>();
        gameEntry = GameEntry.Instance;
        SetTipsContent();
    }

    // Per frame, not per second: the easing covers a share of the distance each frame.
    protected override void Update()
    {
        if (lastLoading != loadingTarget)
        {
            lastLoading += (loadingTarget - lastLoading) * EaseFactor;
            if (MathF.Abs(loadingTarget - lastLoading) < SnapDistance) lastLoading = loadingTarget;
        }
        // Asked every frame, so a bar whose geometry arrives late still catches up with the progress.
        if (loadBar is not null) loadBar.RaiseTo((int)MathF.Floor(lastLoading * loadBar.iconMaxCount));

        timer += Time.DeltaTime;
        if (timer < TipSeconds) return;
        timer = 0f;
        SetTipsContent();
    }

    /// <summary>Shows a hint drawn at random, never the one shown now.</summary>
    public void SetTipsContent()
    {
        if (tipsList.Count == 0) return;
        int next;
        // With one hint there is nothing else to draw.
        do next = Random.Shared.Next(tipsList.Count);
        while (next == tipsNum && tipsList.Count > 1);
        tipsNum = next;
        if (loadBar?.tips is { } tips) tips.Value = tipsList[next];
    }

    /// <summary>Up to 100 MB the size in whole kilobytes ("51200KB"), above it in megabytes rounded up ("101M").</summary>
    public void SetHotUpdateSize(long hotUpdateSize)
    {
        var kb = (float)(hotUpdateSize / 1024);
        var mb = MathF.Ceiling(kb / 1024f);
        if (mb > 100)
        {
            hotUpdateSizeFloat = mb;
            hotUpdateSizeStr = mb.ToString(CultureInfo.InvariantCulture) + "M";
        }
        else
        {
            hotUpdateSizeFloat = kb;
            hotUpdateSizeStr = kb.ToString(CultureInfo.InvariantCulture) + "KB";
        }
    }

    public void SetHotFixSize(long size) => hotFixSize = size;

    /// <summary>Shows the initialising line.</summary>
    public void ShowInitTips()
    {
        if (loadBar?.hotFixTips is not { } tips) return;
        tips.SceneObject.SetActive(true);
        tips.Value = InitTips;
    }

    /// <summary>Shows the downloaded and total kilobytes ("1500/3000KB"); nothing while no size is known.</summary>
    public void ShowHotFixTips(float progressValue)
    {
        if (hotFixSize < 1 || loadBar?.hotFixTips is not { } tips) return;
        var done = (float)(hotFixSize / 1024) * progressValue;
        tips.Value = HotFixTipsPrefix + string.Format(CultureInfo.InvariantCulture, "{0:0}/{1:0}", done, hotFixSize / 1024) + "KB";
    }
}
