namespace Sdk.Attribution;

/// <summary>The install-attribution SDK as the bridge uses it; results are handed over without being awaited.</summary>
public interface IAttributionSdk
{
    void SetIsDebug(bool isDebug);

    void InitSdk(string devKey, string? appId, IConversionDataReceiver? receiver);

    void StartSdk();

    void SetAdditionalData(IReadOnlyDictionary<string, string> data);

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);

    /// <summary>The SDK's debug log; writes only in debug mode.</summary>
    void AFLog(string tag, string message);
}
