using Engine.Scene;
using Sdk.Attribution;
using Sdk.Platform;

namespace Kavrogame;

/// <summary>
/// Holds the attribution SDK's settings, starts it, sends the analytics ids as additional data and the in-app
/// events, and keeps the conversion and attribution texts the SDK delivers. Main thread.
/// </summary>
public sealed class AppsFlyerObjectScript : Behaviour, IConversionDataReceiver
{
    public string? devKey;
    public string? appID;
    public string? UWPAppID;
    public bool isDebug;
    public bool getConversionData;
    public string? userConversionData;
    public string? userAttributionData;
    public string? distinctId;

    public void Init()
    {
        SetAdditionalData(null);
        var sdk = Sdk();
        sdk.SetIsDebug(isDebug);
        sdk.InitSdk(devKey ?? "", appID, getConversionData ? this : null);
        sdk.StartSdk();
    }

    /// <summary>Sends the whole map again: the distinct id, and the account id when given.</summary>
    public void SetAdditionalData(string? accountId)
    {
        var data = new Dictionary<string, string> { ["ta_distinct_id"] = distinctId ?? "" };
        if (accountId is not null) data["ta_account_id"] = accountId;
        Sdk().SetAdditionalData(data);
    }

    /// <summary>The event with "af_currency" "USD" and "af_revenue" the price text, or no values without a price.</summary>
    public void SendEvent(string eventType, string? price)
    {
        var values = new Dictionary<string, string>();
        if (price is not null)
        {
            values["af_currency"] = "USD";
            values["af_revenue"] = price;
        }
        Sdk().SendEvent(eventType, values);
    }

    public void InitTADistinctId(string deviceId) => distinctId = deviceId;

#pragma warning disable IDE1006 // the SDK calls these by name
    public void onConversionDataSuccess(string conversionData)
    {
        Sdk().AFLog("didReceiveConversionData", conversionData);
        userConversionData = conversionData;
    }

    public void onConversionDataFail(string error) => Sdk().AFLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        Sdk().AFLog("onAppOpenAttribution", attributionData);
        userAttributionData = attributionData;
    }

    public void onAppOpenAttributionFailure(string error) => Sdk().AFLog("onAppOpenAttributionFailure", error);
#pragma warning restore IDE1006

    private static IAttributionSdk Sdk() => PlatformSdks.Current.Get<IAttributionSdk>();
}
