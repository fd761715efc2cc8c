using Sdk.Analytics;

namespace Kavrogame.Zevor;

/// <summary>Sends the scripts' analytics events to the service's default instance. Main thread.</summary>
public static class TAWraper
{
    public static void TrackSimple(string eventName) => AnalyticsService.GetInstance("").Track(eventName);

    public static void Track(string eventName, Dictionary<string, object>? dic) =>
        AnalyticsService.GetInstance("").Track(eventName, dic?.Select(static p => new KeyValuePair<string, object?>(p.Key, p.Value)));
}
