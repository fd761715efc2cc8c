namespace Settings;

/// <summary>
/// The two one-byte keys of the script archive's alternating exclusive-or: the byte at each even index is
/// combined with <see cref="EvenKey"/>, the byte at each odd index with <see cref="OddKey"/>. The host, the
/// content builder and the file scrambler of the script services must all use the same pair.
/// </summary>
public sealed class ScriptArchiveSettings
{
    public byte EvenKey { get; set; } = 0x5C;
    public byte OddKey { get; set; } = 0xA3;
}
