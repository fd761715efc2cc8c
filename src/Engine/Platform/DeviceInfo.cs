using System.Net.NetworkInformation;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// What the engine knows of the device: its unique identifier, its kind, network reachability and the local
/// time zone. The identifier is a random id made on first use and kept in its own file in the persistent folder,
/// so it outlives cleared preferences and changes only when that file is lost. Main thread only.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>What platforms without an identifier report; never a real id.</summary>
    public const string UnsupportedIdentifier = "n/a";

    /// <summary>Name of the identifier's file in the persistent folder.</summary>
    public const string IdentifierFileName = "device-id";

    private readonly string _identifierPath;
    private string? _identifier;
    private TimeZoneInfo? _timeZone;
    private TimeProvider _wallClock = TimeProvider.System;

    public DeviceInfo(string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        _identifierPath = Path.Combine(persistentDataPath, IdentifierFileName);
    }

    /// <summary>When set, reported instead of the stored identifier (platforms that have their own, tests).</summary>
    public string? IdentifierOverride { get; set; }

    /// <summary>The device's identifier: 32 lower-case hexadecimal digits, the same on every run.</summary>
    public string DeviceUniqueIdentifier => IdentifierOverride ?? (_identifier ??= LoadOrCreateIdentifier());

    public DeviceType DeviceType { get; set; } = DeviceType.Desktop;

    /// <summary>When set, reported instead of the machine's network state.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>A desktop counts any network that is up as a local-area connection.</summary>
    public NetworkReachability InternetReachability => ReachabilityOverride ?? ProbeReachability();

    /// <summary>The local time zone; replaceable so that tests need not depend on the machine's zone.</summary>
    public TimeZoneInfo LocalTimeZone
    {
        get => _timeZone ?? TimeZoneInfo.Local;
        set => _timeZone = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The UTC wall clock (the engine's <c>IClock</c> is a monotonic counter, not a date); replaceable for tests.
    /// Any thread may read it.
    /// </summary>
    public TimeProvider WallClock
    {
        get => _wallClock;
        set => _wallClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    private string LoadOrCreateIdentifier()
    {
        try
        {
            if (File.Exists(_identifierPath) && Guid.TryParseExact(File.ReadAllText(_identifierPath).Trim(), "N", out var stored))
                return stored.ToString("N");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device identifier at {_identifierPath} could not be read: {e.Message}");
        }

        var id = Guid.NewGuid().ToString("N");
        var temp = _identifierPath + ".tmp";
        try
        {
            File.WriteAllText(temp, id);
            File.Move(temp, _identifierPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still one id for the whole run; the next run makes another.
            Log.Warning($"device identifier could not be stored at {_identifierPath}: {e.Message}");
        }
        return id;
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
