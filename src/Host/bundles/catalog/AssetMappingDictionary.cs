using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.Common;

/// <summary>Asset key to bundle name; a key whose bundle is absent maps to null.</summary>
public class AssetMappingDictionary : SerializableDictionary<string, string?>
{
    public AssetMappingDictionary() : base(StringComparer.Ordinal) { }

    /// <summary>The constructor the stream reader uses: sized for the entries the stream declares.</summary>
    public AssetMappingDictionary(int capacity) : base(capacity, StringComparer.Ordinal) { }

    public override bool KeysAreEqual(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    public override bool ValuesAreEqual(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
