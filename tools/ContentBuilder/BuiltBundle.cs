namespace ContentBuilder;

/// <summary>A bundle file the build wrote: its name, group, version, size and CRC-32.</summary>
public sealed record BuiltBundle(string Name, string GroupId, string HashCode, long Size, uint Crc, int AssetCount);
