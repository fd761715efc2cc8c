using Engine.Core;

namespace Kavrogame;

/// <summary>
/// Keeps the file services that scripts reach inside the application's own folders: writing, creating, renaming
/// and deleting only under the persistent folder, reading and listing under the persistent or the package folder.
/// Paths are made absolute (relative ones against the working folder, which lies outside both roots) and every
/// symbolic link on the way is followed to its final target before the check, so a link cannot lead out.
/// The check methods return the absolute path to work on; operations must use that path, not the one they were
/// given. One instance per world (<see cref="For"/>); its roots are fixed when it is made.
/// </summary>
public sealed class PathConfinement
{
    private static readonly StringComparison s_comparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string _writeRoot;
    private readonly string[] _readRoots;

    public PathConfinement(string persistentRoot, string packageRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentRoot);
        ArgumentException.ThrowIfNullOrEmpty(packageRoot);
        PersistentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentRoot));
        PackageRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageRoot));
        _writeRoot = RealPath.Of(PersistentRoot);
        _readRoots = [_writeRoot, RealPath.Of(PackageRoot)];
    }

    public string PersistentRoot { get; }
    public string PackageRoot { get; }

    /// <summary>The confinement of a world's persistent and package folders, made on first use.</summary>
    public static PathConfinement For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Find<PathConfinement>() is { } existing) return existing;
        var made = new PathConfinement(world.App.PersistentDataPath, world.App.PackagePath);
        world.Services.Set(made);
        return made;
    }

    /// <summary>The confinement of the current world.</summary>
    public static PathConfinement Current => For(World.Current);

    /// <summary>A path whose content is read or listed: the persistent folder, the package folder or inside them.</summary>
    /// <exception cref="UnauthorizedAccessException">The path leads elsewhere.</exception>
    public string CheckRead(string path) =>
        TryCheckRead(path, out var full) ? full : throw Refused(path, "readable");

    /// <summary>A path whose content is written or that is created: the persistent folder or inside it.</summary>
    /// <exception cref="UnauthorizedAccessException">The path leads elsewhere.</exception>
    public string CheckWrite(string path) =>
        TryCheckWrite(path, out var full) ? full : throw Refused(path, "writable");

    /// <summary>
    /// A path that is itself deleted or renamed: strictly inside the persistent folder. Only its folder is followed
    /// through links, because the operation acts on the entry (a link is removed or moved as a link).
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path leads elsewhere.</exception>
    public string CheckEntryChange(string path) =>
        TryCheckEntryChange(path, out var full) ? full : throw Refused(path, "writable");

    public bool TryCheckRead(string path, out string fullPath) => TryCheck(path, _readRoots, entryOnly: false, out fullPath);

    public bool TryCheckWrite(string path, out string fullPath) => TryCheck(path, [_writeRoot], entryOnly: false, out fullPath);

    public bool TryCheckEntryChange(string path, out string fullPath) => TryCheck(path, [_writeRoot], entryOnly: true, out fullPath);

    /// <summary>True when a path, followed through its links, is readable.</summary>
    public bool IsReadable(string path) => TryCheckRead(path, out _);

    private bool TryCheck(string path, string[] roots, bool entryOnly, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return false;
        string full;
        try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }

        string resolved;
        try
        {
            if (entryOnly)
            {
                var parent = Path.GetDirectoryName(full);
                var name = Path.GetFileName(full);
                if (parent is null || name.Length == 0) return false;
                resolved = Path.Combine(RealPath.Of(parent), name);
                // The entry itself must lie strictly inside: the root folder cannot be deleted or renamed.
                if (!roots.Any(r => IsStrictlyInside(resolved, r))) return false;
            }
            else
            {
                resolved = RealPath.Of(full);
                if (!roots.Any(r => IsInside(resolved, r))) return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false; // a link loop or an unreadable link counts as leading elsewhere
        }

        fullPath = full;
        return true;
    }

    private static bool IsInside(string path, string root) =>
        string.Equals(path, root, s_comparison) || IsStrictlyInside(path, root);

    private static bool IsStrictlyInside(string path, string root)
    {
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.Length > prefix.Length && path.StartsWith(prefix, s_comparison);
    }

    private static UnauthorizedAccessException Refused(string? path, string kind) =>
        new($"path \"{path}\" is outside the application's {kind} folders");
}
