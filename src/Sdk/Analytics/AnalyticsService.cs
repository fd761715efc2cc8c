using System.Text.Json;
using Engine.Diagnostics;

namespace Sdk.Analytics;

/// <summary>
/// Desktop stand-in for the product-analytics SDK: named events with property maps, kept in memory (for
/// tests and the debug console) and appended as JSON lines to a file. Properties keep their insertion order.
/// Main thread only.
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

    public void Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var list = properties?.ToList() ?? [];
        var tracked = new TrackedEvent(eventName, list, DateTimeOffset.UtcNow);
        _events.Add(tracked);
        if (_events.Count > MemoryLimit) _events.RemoveRange(0, _events.Count - MemoryLimit);
        Append(tracked);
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
