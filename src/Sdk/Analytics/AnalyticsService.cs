using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;

namespace Sdk.Analytics;

/// <summary>
/// Desktop stand-in for the product-analytics SDK: named events with property maps, kept in memory (for
/// tests and the debug console) and appended as JSON lines to a file. Properties keep their insertion order.
/// Events are recorded on the main thread.
/// </summary>
public sealed class AnalyticsService
{
    private static readonly Dictionary<string, AnalyticsService> s_instances = new(StringComparer.Ordinal);
    private readonly List<TrackedEvent> _events = [];
    private readonly object _fileLock = new();

    private AnalyticsService(string appId) => AppId = appId;

    /// <summary>The instance of an application id; the empty id is the default instance.</summary>
    public static AnalyticsService GetInstance(string appId = "")
    {
        if (!s_instances.TryGetValue(appId, out var instance))
        {
            instance = new AnalyticsService(appId);
            s_instances[appId] = instance;
        }
        return instance;
    }

    public static AnalyticsService Default => GetInstance("");

    public string AppId { get; }

    /// <summary>File the events are appended to; null keeps them in memory only.</summary>
    public static string? LogFilePath { get; set; }

    public string DistinctId { get; set; } = "";

    public IReadOnlyList<TrackedEvent> Events => _events;

    /// <summary>Most events kept in memory; older ones are dropped first.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    /// <summary>The provider whose properties every event of this instance carries; null for none.</summary>
    public IDynamicSuperPropertiesProvider? DynamicSuperProperties { get; private set; }

    /// <summary>Registers the provider asked for properties whenever an event is recorded; null removes it.</summary>
    public void SetDynamicSuperProperties(IDynamicSuperPropertiesProvider? provider) => DynamicSuperProperties = provider;

    /// <summary>
    /// Records an event: its own properties, then those of the dynamic-properties provider under keys the event
    /// does not set itself. Called off the main thread, the event is recorded on the main thread instead.
    /// </summary>
    public void Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var list = properties?.ToList() ?? [];
        var time = DateTimeOffset.UtcNow;
        if (World.HasCurrent && !World.Current.IsMainThread)
        {
            World.Current.SynchronizationContext.Post(_ => Record(eventName, list, time), null);
            return;
        }
        Record(eventName, list, time);
    }

    private void Record(string eventName, List<KeyValuePair<string, object?>> list, DateTimeOffset time)
    {
        AddDynamicProperties(eventName, list);
        var tracked = new TrackedEvent(eventName, list, time);
        _events.Add(tracked);
        if (_events.Count > MemoryLimit) _events.RemoveRange(0, _events.Count - MemoryLimit);
        Append(tracked);
    }

    private void AddDynamicProperties(string eventName, List<KeyValuePair<string, object?>> list)
    {
        var provider = DynamicSuperProperties;
        if (provider is null) return;
        OrderedDictionary<string, object> extra;
        try
        {
            extra = provider.GetDynamicSuperProperties();
        }
        catch (Exception e)
        {
            Log.Warning($"dynamic analytics properties failed for {eventName}: {e.Message}");
            return;
        }
        if (extra is null) return;
        var own = new HashSet<string>(list.Select(p => p.Key), StringComparer.Ordinal);
        foreach (var (key, value) in extra)
        {
            if (own.Add(key)) list.Add(new KeyValuePair<string, object?>(key, value));
        }
    }

    public void ClearEvents() => _events.Clear();

    /// <summary>Forgets every instance and its events (tests start from nothing).</summary>
    public static void ResetAll() => s_instances.Clear();

    private void Append(TrackedEvent e)
    {
        var path = LogFilePath;
        if (path is null) return;
        try
        {
            var line = JsonSerializer.Serialize(new
            {
                appId = AppId,
                distinctId = DistinctId,
                time = e.Time,
                name = e.Name,
                properties = e.Properties.ToDictionary(p => p.Key, p => p.Value),
            });
            lock (_fileLock) File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"analytics event {e.Name} could not be written: {ex.Message}");
        }
    }
}
