namespace Kavrogame;

/// <summary>
/// What the scripts call of the attribution bridge; forwards to the kept settings component. A plain class whose
/// <see cref="Instance"/> only constructs.
/// </summary>
public sealed class AppsFlyerManager
{
    private static AppsFlyerManager? s_instance;

    private AppsFlyerObjectScript? _target;

    public static AppsFlyerManager Instance => s_instance ??= new AppsFlyerManager();

    internal static void Reset() => s_instance = null;

    public AppsFlyerObjectScript? Target => _target;

    public void Init(AppsFlyerObjectScript script) => _target = script;

    /// <summary>Sends only with a target in a release build.</summary>
    public void TrackAFEvent(string eventType, string? price)
    {
        if (_target is null || Mode() != BuildMode.Release) return;
        _target.SendEvent(eventType, price);
    }

    /// <summary>Null in a development build or without a target; else the kept conversion text.</summary>
    public string? GetConversionData()
    {
        if (Mode() == BuildMode.Development || _target is null) return null;
        return _target.userConversionData;
    }

    public void SetAdditionalData(string? accountId) => _target?.SetAdditionalData(accountId);

    // Without a boot object the build counts as the boot object's default, a development build.
    private static BuildMode Mode() => GameEntry.Instance?.BuildMode ?? BuildMode.Development;
}
