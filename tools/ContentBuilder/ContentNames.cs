namespace ContentBuilder;

/// <summary>
/// Rules for bundle names and asset group ids. Both become file names on the bundle server and in the
/// persistent cache, so they are limited to ASCII letters, digits, ".", "_" and "-", may not be made of dots
/// only ("." and ".." name folders), and may not take the name of a catalog, mapping or version file.
/// </summary>
public static class ContentNames
{
    public const string MainGroupId = "0";

    /// <summary>Null when <paramref name="name"/> is a valid bundle name or group id, else the reason.</summary>
    public static string? Check(string? name, string what)
    {
        if (string.IsNullOrEmpty(name)) return $"{what} is empty";
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                return $"{what} \"{name}\" has the character '{Printable(c)}'; only letters, digits, '.', '_' and '-' are allowed";
        }
        if (name.AsSpan().Trim('.').IsEmpty) return $"{what} \"{name}\" is made of dots only";
        return null;
    }

    /// <summary>Null when <paramref name="name"/> is a valid bundle name that no catalog, mapping or version file takes.</summary>
    public static string? CheckBundleName(string? name)
    {
        if (Check(name, "bundle name") is { } error) return error;
        if (IsReservedFileName(name!)) return $"bundle name \"{name}\" is the name of a catalog, mapping or version file";
        return null;
    }

    /// <summary>Whether a bundle file of this name would clash with a catalog, mapping or version file (compared case-insensitively).</summary>
    public static bool IsReservedFileName(string name) => Kavrogame.Addresssables.ModuleImpl.BundleNames.IsReservedFileName(name);

    private static string Printable(char c) => char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : c.ToString();
}
