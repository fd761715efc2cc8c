namespace Sdk.Analytics;

/// <summary>One recorded analytics event: its name, its properties in insertion order and when it was sent.</summary>
public sealed record TrackedEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Properties, DateTimeOffset Time)
{
    public object? this[string key] => Properties.FirstOrDefault(p => p.Key == key).Value;

    public bool Has(string key) => Properties.Any(p => p.Key == key);
}
