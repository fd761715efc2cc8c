using Engine.Assets.Bundles;

namespace ContentBuilder;

/// <summary>
/// Lists the files of source folders in a fixed order (ordinal by relative path, hidden files and folders
/// left out) and decides each asset's path and kind.
/// </summary>
internal static class SourceScanner
{
    public const string TemplateSuffix = ".template.json";

    private static readonly EnumerationOptions s_options = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        IgnoreInaccessible = false,
        MatchType = MatchType.Simple,
    };

    /// <summary>Files below <paramref name="relativeFolder"/> as (path relative to the source, full path), sorted ordinally.</summary>
    public static List<(string Relative, string FullPath)> ListFiles(string sourceFolder, string relativeFolder, string? extension = null)
    {
        var root = Path.GetFullPath(sourceFolder);
        var files = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, relativeFolder), "*", s_options))
        {
            if (extension is not null && !file.EndsWith(extension, StringComparison.Ordinal)) continue;
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            files.Add((relative, file));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return files;
    }

    /// <summary>Null when <paramref name="relative"/> can be an asset path the host can ask for, else the reason.</summary>
    public static string? CheckAssetPath(string relative)
    {
        foreach (var c in relative)
        {
            // "[" starts a sub-asset key in a load request, so such a path could never be loaded whole.
            if (c is '[' or ']' or '\\' || char.IsControl(c))
                return $"{relative}: file names may not hold '[', ']', '\\' or control characters";
        }
        return null;
    }

    public static string AssetPath(string relative) => ContentPaths.AssetPathPrefix + relative;

    public static string KindOf(string relative, ImageKind images)
    {
        var extension = Path.GetExtension(relative).ToLowerInvariant();
        return extension switch
        {
            ".png" or ".jpg" or ".jpeg" => images == ImageKind.Sprite ? AssetKindNames.Sprite : AssetKindNames.Texture,
            ".ttf" or ".otf" => AssetKindNames.Font,
            _ when relative.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase) => AssetKindNames.Template,
            _ => AssetKindNames.Text,
        };
    }
}
