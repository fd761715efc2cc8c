namespace Sdk.Analytics;

/// <summary>
/// Supplies properties that the analytics service adds to every event it records. Asked on the main thread,
/// once per event, at the moment the event is recorded.
/// </summary>
public interface IDynamicSuperPropertiesProvider
{
    /// <summary>A new map of the properties, in the order they are to be sent.</summary>
    OrderedDictionary<string, object> GetDynamicSuperProperties();
}
