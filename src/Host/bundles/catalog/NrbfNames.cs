/*
 * Spells the names by which a binary object stream identifies its classes and members. NrbfReader
 * compares them with the stream character for character, so a changed class name turns that record
 * into an ignored one, and a changed member name makes a known class fail its member check. The
 * helpers compose generic and assembly-qualified names from the same constants, which keeps the
 * spellings consistent.
 */
namespace Host.Bundles.Catalog;

/// <summary>Library, class and member names the records carry in the stream.</summary>
internal static class NrbfNames
{
    public const string Library = "ZUZ.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// The prefix ends in a dot, so the names below come out whole; a class record gives its
    /// library by id, apart from this name.
    /// </summary>
    public const string Prefix = "Kavrogame.Addresssables.Common.";

    public const string MainCatalog = Prefix + "MainCatalog";
    public const string SubCatalog = Prefix + "SubCatalog";
    public const string ResourceMapping = Prefix + "ResourceMapping";
    public const string BundleInfo = Prefix + "BundleInfo";
    public const string AssetGroupInfo = Prefix + "AssetGroupInfo";
    public const string DependencyBundle = Prefix + "DependencyBundle";
    public const string ChangeState = Prefix + "ChangeState";
    public const string BundleLocation = Prefix + "BundleLocation";
    public const string BundleInfoDictionary = Prefix + "BundleInfoDictionary";
    public const string AssetGroupInfoDictionary = Prefix + "AssetGroupInfoDictionary";
    public const string AssetMappingDictionary = Prefix + "AssetMappingDictionary";
    public const string BundleMappingDictionary = Prefix + "BundleMappingDictionary";

    public const string StringComparer = "System.Collections.Generic.InternalStringComparer";

    public const string SystemString = "System.String, " + SystemLibrary;
    public const string SystemStringArray = "System.String[], " + SystemLibrary;
    public const string SystemByteArray = "System.Byte[], " + SystemLibrary;

    /// <summary>Declared type of a dictionary's comparer member.</summary>
    public const string ComparerInterface = "System.Collections.Generic.IEqualityComparer`1[[" + SystemString + "]]";

    /// <summary>
    /// Each type argument is assembly-qualified, so it has its own brackets to keep its commas
    /// apart from the comma between the arguments.
    /// </summary>
    public const string ScriptArchiveDictionary =
        "System.Collections.Generic.Dictionary`2[[" + SystemString + "],[" + SystemByteArray + "]]";

    /// <summary>The key-value pair class of a map from strings to <paramref name="valueType"/> (assembly-qualified).</summary>
    public static string Pair(string valueType) =>
        "System.Collections.Generic.KeyValuePair`2[[" + SystemString + "],[" + valueType + "]]";

    /// <summary>
    /// Gives the qualified form that Pair needs when the value type belongs to this library.
    /// </summary>
    public static string InLibrary(string className) => className + ", " + Library;

    // Member names.
    public const string Version = "Version";
    public const string Comparer = "Comparer";
    public const string HashSize = "HashSize";
    public const string KeyValuePairs = "KeyValuePairs";
    public const string Key = "key";
    public const string Value = "value";
    /// <summary>
    /// The runtime's name for the field that holds an enumeration's number.
    /// </summary>
    public const string EnumValue = "value__";
}
