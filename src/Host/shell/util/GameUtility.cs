using System.IO.Enumeration;
using Engine.Platform;

namespace Kavrogame;

/// <summary>
/// Path conversions, listings, file operations, a file scrambler and device and clock queries for the scripts.
/// Every path-taking operation goes through <see cref="PathConfinement"/>: a path outside the application's
/// folders takes the operation's failure path (an error for listings, false or null with a log line for the
/// <c>Safe</c> operations). Main thread only.
/// </summary>
public static partial class GameUtility
{
    public static readonly string AssetsFolderName = "Assets";

    private static PathConfinement Confinement => PathConfinement.Current;

    private static readonly bool s_ignoreCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static string FormatToEnginePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/');
    }

    public static string FormatToSysFilePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('/', '\\');
    }

    public static string SimplifyAssetAddress(string assetPath) => assetPath;

    /// <summary>"Assets" and the rest of a path inside the package folder; null for any other path.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var dataPath = FormatToEnginePath(Application.PackagePath);
        if (dataPath.Length == 0 || !path.StartsWith(dataPath, StringComparison.Ordinal)) return null;
        return AssetsFolderName + path.Replace(dataPath, "", StringComparison.Ordinal);
    }

    /// <summary>The extension with its dot, lower-cased without regard to the culture; empty when there is none.</summary>
    public static string GetFileExtension(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.GetExtension(path).ToLowerInvariant();
    }

    /// <summary>
    /// Every file under <paramref name="path"/>, recursively; with <paramref name="extensions"/>, only those whose
    /// <see cref="GetFileExtension"/> is in the list (or, with <paramref name="exclude"/>, is not). Null for an empty path.
    /// </summary>
    public static string[]? GetSpecifyFilesInFolder(string path, string[]? extensions, bool exclude)
    {
        var files = GetSpecifyFilesInFolder(path, "*.*");
        if (files is null || extensions is null) return files;
        return files.Where(f => extensions.Contains(GetFileExtension(f), StringComparer.Ordinal) != exclude).ToArray();
    }

    /// <summary>Every file under <paramref name="path"/>, recursively, matching the wildcard pattern; null for an empty path.</summary>
    public static string[]? GetSpecifyFilesInFolder(string path, string pattern)
    {
        if (string.IsNullOrEmpty(path)) return null;
        ArgumentNullException.ThrowIfNull(pattern);
        return Walk(path, pattern, directories: false, recursive: true);
    }

    public static string[]? GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path, SearchOption searchOption) =>
        Walk(path, "*", directories: true, recursive: searchOption == SearchOption.AllDirectories);

    public static string[] GetMachineDirsInFolder(string path) => Walk(path, "Machine*", directories: true, recursive: false);

    /// <summary>The first folder directly under <paramref name="path"/> matching <paramref name="dirName"/>, or null.</summary>
    public static string? GetSpecifyDirInFolder(string path, string dirName)
    {
        ArgumentNullException.ThrowIfNull(dirName);
        var found = Walk(path, dirName, directories: true, recursive: false);
        return found.Length > 0 ? found[0] : null;
    }

    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var full = Confinement.CheckWrite(filePath);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return;
        var full = Confinement.CheckWrite(folderPath);
        if (!Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    /// <summary>
    /// Lists files or folders under a confined folder. Links are listed only when their final target is readable and
    /// are never descended into, so a listing neither leaves the allowed folders nor loops.
    /// </summary>
    private static string[] Walk(string path, string pattern, bool directories, bool recursive)
    {
        var confinement = Confinement;
        confinement.CheckRead(path);
        var expression = FileSystemName.TranslateWin32Expression(pattern);
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            AttributesToSkip = 0,
            IgnoreInaccessible = false,
            MatchType = MatchType.Win32,
        };
        var found = new FileSystemEnumerable<string>(path, static (ref FileSystemEntry e) => e.ToSpecifiedFullPath(), options)
        {
            ShouldRecursePredicate = static (ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
            ShouldIncludePredicate = (ref FileSystemEntry e) =>
                e.IsDirectory == directories
                && FileSystemName.MatchesWin32Expression(expression, e.FileName, s_ignoreCase)
                && ((e.Attributes & FileAttributes.ReparsePoint) == 0 || confinement.IsReadable(e.ToFullPath())),
        };
        return found.ToArray();
    }
}
