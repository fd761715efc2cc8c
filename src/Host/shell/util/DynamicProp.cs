using Sdk.Analytics;

namespace Kavrogame.Zevor;

/// <summary>
/// The player's current state, sent as properties with every analytics event once the scripts register it with
/// the analytics service. The scripts write the fields; the service reads them when it records an event.
/// </summary>
public class DynamicProp : IDynamicSuperPropertiesProvider
{
    public long timestamp = -1;
    public long increasecoins = -1;
    public bool isrelease;
    public string appid = "";
    public string appversion = "";
    public string user_mid = "";
    public int viplevel = -1;
    public int viptotalpoint = -1;
    public int totalpay = -1;
    public int currentlevel = -1;
    public long currentbalance = -1;
    public string currentmachine = "";
    public string device_osversion = "";
    public int playerSpincount = -1;
    public string user_source = "";
    public string user_adtype = "";
    public string user_campaign = "";
    public string user_adgroup = "";
    public string user_ads = "";
    public int user_admachine = -1;
    public int isclubmember = -1;
    public bool isChallenge;
    public string user_adid = "";
    public string user_idfa = "";
    public long increasegems = -1;
    public string sessionid = "";

    /// <summary>All 26 fields under their keys, in the order the analytics events carry them, each with its own type.</summary>
    public OrderedDictionary<string, object> GetDynamicSuperProperties() => new(26)
    {
        ["timestamp"] = timestamp,
        ["increasecoins"] = increasecoins,
        ["user_mid"] = user_mid ?? "",
        ["viplevel"] = viplevel,
        ["viptotalpoint"] = viptotalpoint,
        ["totalpay"] = totalpay,
        ["currentlevel"] = currentlevel,
        ["currentbalance"] = currentbalance,
        ["currentmachine"] = currentmachine ?? "",
        ["device_osversion"] = device_osversion ?? "",
        ["isrelease"] = isrelease,
        ["appid"] = appid ?? "",
        ["appversion"] = appversion ?? "",
        ["playerSpincount"] = playerSpincount,
        ["user_source"] = user_source ?? "",
        ["user_adtype"] = user_adtype ?? "",
        ["user_campaign"] = user_campaign ?? "",
        ["user_adgroup"] = user_adgroup ?? "",
        ["user_ads"] = user_ads ?? "",
        ["user_admachine"] = user_admachine,
        ["isclubmember"] = isclubmember,
        ["isChallenge"] = isChallenge,
        ["user_adid"] = user_adid ?? "",
        ["user_idfa"] = user_idfa ?? "",
        ["increasegems"] = increasegems,
        ["sessionid"] = sessionid ?? "",
    };
}
