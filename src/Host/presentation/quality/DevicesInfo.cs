using System.Text.Json.Serialization;

namespace Kavrogame.Quality;

/// <summary>
/// The device table, a data asset of the content: GPU names and their levels, looked up by the whole name
/// (exact, case-sensitive). The lookup map is not stored: it is built from <see cref="Devices"/> after every
/// deserialisation, which the engine's JSON reader signals.
/// </summary>
public sealed class DevicesInfo : IJsonOnSerializing, IJsonOnDeserialized
{
    /// <summary>The level of a GPU the table does not list.</summary>
    public const int UnlistedLevel = 2;

    public List<DeviceInfo> Devices = [];

    private Dictionary<string, DeviceInfo> _levelMap = new(StringComparer.Ordinal);

    public void OnBeforeSerialize()
    {
    }

    /// <summary>
    /// A new map of the entries in list order. A name listed twice keeps its first entry, and an entry without a
    /// name is left out; each with a warning, since the table is authored by hand.
    /// </summary>
    public void OnAfterDeserialize()
    {
        var map = new Dictionary<string, DeviceInfo>(StringComparer.Ordinal);
        foreach (var device in Devices ?? [])
        {
            if (device?.Device is not { } name)
            {
                Logger.LogWarning("device table: an entry without a device name is left out");
                continue;
            }
            if (!map.TryAdd(name, device)) Logger.LogWarning($"device table: \"{name}\" is listed more than once; its first entry counts");
        }
        _levelMap = map;
    }

    /// <summary>The listed level of <paramref name="gpuInfo"/>, else <see cref="UnlistedLevel"/>.</summary>
    public int GetLevel(string gpuInfo) =>
        gpuInfo is not null && _levelMap.TryGetValue(gpuInfo, out var device) ? device.Level : UnlistedLevel;

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}
