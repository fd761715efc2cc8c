using Kavrogame.Addresssables.Type;

namespace Kavrogame.Addresssables.Common;

/// <summary>Carried in the mapping for the scripts; an entry whose list is absent maps to null.</summary>
public class BundleMappingDictionary : SerializableDictionary<string, string?[]?>
{
    public BundleMappingDictionary() : base(StringComparer.Ordinal) { }

    /// <summary>The constructor the stream reader uses: sized for the entries the stream declares.</summary>
    public BundleMappingDictionary(int capacity) : base(capacity, StringComparer.Ordinal) { }

    public override bool KeysAreEqual(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    public override bool ValuesAreEqual(string?[]? a, string?[]? b) =>
        ReferenceEquals(a, b) || (a is not null && b is not null && a.AsSpan().SequenceEqual(b));
}
