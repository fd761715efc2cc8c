using Engine.Scene;
using Sdk.Analytics;

namespace Kavrogame;

/// <summary>Starts the attribution SDK when it starts, in release builds only; the settings component is on the same scene object.</summary>
public sealed class AppsFlyerInit : Behaviour
{
    private AppsFlyerObjectScript? _script;

    protected override void Start() => Init();

    public void Init()
    {
        if (GameEntry.Instance?.BuildMode != BuildMode.Release) return;
        _script = GetComponent<AppsFlyerObjectScript>();
        if (_script is null)
        {
            Logger.LogError("AppsFlyerInit: no AppsFlyerObjectScript on " + SceneObject.Name);
            return;
        }
        _script.isDebug = GameEntry.Instance.BuildMode == BuildMode.Development;
        _script.getConversionData = true;
        _script.devKey = AttributionAccount.Current.DevKey;
        _script.appID = null;
        AppsFlyerManager.Instance.Init(_script);
        _script.distinctId = AnalyticsService.Default.DistinctId;
        _script.Init();
    }
}
