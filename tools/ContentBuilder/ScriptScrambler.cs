using Settings;

namespace ContentBuilder;

/// <summary>The script archive's two-byte alternating exclusive-or; applying it twice gives the input back.</summary>
public static class ScriptScrambler
{
    /// <summary>A scrambled (or descrambled) copy of <paramref name="data"/>: even indexes with the even key, odd with the odd key.</summary>
    public static byte[] Apply(ReadOnlySpan<byte> data, ScriptArchiveSettings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var result = data.ToArray();
        for (var i = 0; i < result.Length; i++) result[i] ^= (i & 1) == 0 ? keys.EvenKey : keys.OddKey;
        return result;
    }
}
