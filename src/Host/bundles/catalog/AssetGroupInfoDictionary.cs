using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.Common;

/// <summary>Asset group id to asset-group entry.</summary>
public class AssetGroupInfoDictionary : SerializableDictionary<string, AssetGroupInfo>
{
    public AssetGroupInfoDictionary() : base(StringComparer.Ordinal) { }

    /// <summary>The constructor the stream reader uses: sized for the entries the stream declares.</summary>
    public AssetGroupInfoDictionary(int capacity) : base(capacity, StringComparer.Ordinal) { }

    public override bool KeysAreEqual(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    public override bool ValuesAreEqual(AssetGroupInfo a, AssetGroupInfo b) => a.hashCode == b.hashCode;
}
