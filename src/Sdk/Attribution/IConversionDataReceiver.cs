namespace Sdk.Attribution;

/// <summary>What the attribution SDK calls, by these names, on the main thread.</summary>
public interface IConversionDataReceiver
{
#pragma warning disable IDE1006 // the SDK's own names
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
#pragma warning restore IDE1006
}
