using Kavrogame.Addresssables.Common;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// Bundle names and group ids become file names and parts of addresses, so only a conservative set is accepted:
/// ASCII letters, digits, '.', '_' and '-', not empty, not "." and without "..". Anything else could leave the
/// base folder or change what an address names.
/// </summary>
public static class BundleNames
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
        {
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-') continue;
            return false;
        }
        return true;
    }

    /// <summary>A safe name that is also not the name of a catalog, mapping or hash file beside the bundles.</summary>
    public static bool IsSafeBundleName(string? name) => IsSafe(name) && !IsReservedFileName(name!);

    /// <summary>Whether a bundle file of this name would replace a catalog, mapping or hash file (compared case-insensitively).</summary>
    public static bool IsReservedFileName(string name) =>
        name.Equals(Config.AddressablesConfig.kMainCatalogName, StringComparison.OrdinalIgnoreCase)
        || name.Equals(Config.AddressablesConfig.kMainCatalogHashName, StringComparison.OrdinalIgnoreCase)
        || name.Equals(Config.AddressablesConfig.kMainResourceMappingName, StringComparison.OrdinalIgnoreCase)
        || HasPattern(name, "SubCatalog_", ".data")
        || HasPattern(name, "SubAssetGroup_", ".mp");

    private static bool HasPattern(string name, string prefix, string suffix) =>
        name.Length >= prefix.Length + suffix.Length
        && name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
        && name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The first unsafe name of a bundle table (entries and their dependencies; an entry with a negative size counts), or null when all are safe.</summary>
    public static string? FirstUnsafe(BundleInfoDictionary? bundles)
    {
        if (bundles is null) return null;
        foreach (var (name, info) in bundles)
        {
            if (!IsSafeBundleName(name)) return name;
            if (info is { size: < 0 }) return name; // a negative length cannot be downloaded or weighed
            if (info?.dependencies is null) continue;
            foreach (var dep in info.dependencies)
            {
                // Absent values build no path; present ones must be safe.
                if (dep.bundleName is not null && !IsSafeBundleName(dep.bundleName)) return dep.bundleName;
                if (dep.groupId is not null && !IsSafe(dep.groupId)) return dep.groupId;
            }
        }
        return null;
    }

    /// <summary>The first unsafe name of a main catalog (bundles, dependencies and group ids), or null.</summary>
    public static string? FirstUnsafe(MainCatalog catalog)
    {
        if (FirstUnsafe(catalog.mainBundleInfoMap) is { } bad) return bad;
        if (catalog.additionalAssetGroupInfoMap is null) return null;
        foreach (var id in catalog.additionalAssetGroupInfoMap.Keys)
        {
            if (!IsSafe(id)) return id;
        }
        return null;
    }

    /// <summary>Whether <paramref name="path"/> lies strictly inside <paramref name="baseFolder"/> once both are made absolute.</summary>
    public static bool IsUnder(string baseFolder, string path)
    {
        if (string.IsNullOrEmpty(baseFolder) || string.IsNullOrEmpty(path)) return false;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(baseFolder)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(path);
            return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
