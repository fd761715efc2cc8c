using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.Common;

/// <summary>Bundle name to bundle entry.</summary>
public class BundleInfoDictionary : SerializableDictionary<string, BundleInfo>
{
    public BundleInfoDictionary() : base(StringComparer.Ordinal) { }

    /// <summary>The constructor the stream reader uses: sized for the entries the stream declares.</summary>
    public BundleInfoDictionary(int capacity) : base(capacity, StringComparer.Ordinal) { }

    public override bool KeysAreEqual(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    public override bool ValuesAreEqual(BundleInfo a, BundleInfo b) => a.hashCode == b.hashCode && a.size == b.size;
}
