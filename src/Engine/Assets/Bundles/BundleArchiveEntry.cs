namespace Engine.Assets.Bundles;

/// <summary>One entry of a bundle file's central directory: its inflated and stored lengths, CRC-32, method and where it starts.</summary>
internal sealed record BundleArchiveEntry(string Name, long Length, long CompressedLength, uint Crc32, ushort Method, long LocalHeaderOffset);
