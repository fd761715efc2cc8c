namespace Kavrogame;

/// <summary>
/// The absolute path with every symbolic link replaced by its target, component by component, as the system
/// resolves it: ".." in a link's target leaves the folder the walk has reached, not the one the text names;
/// components that do not exist are kept as they stand. Also compiled into the development server, which
/// confines what it serves the same way.
/// </summary>
internal static class RealPath
{
    // As many links as the system follows in one lookup before it reports a loop.
    private const int MaxLinkHops = 40;

    /// <exception cref="IOException">A link loop or a longer chain of links.</exception>
    public static string Of(string absolutePath)
    {
        var root = Path.GetPathRoot(absolutePath) ?? throw new ArgumentException("path has no root", nameof(absolutePath));
        var pending = new List<string>(Split(absolutePath[root.Length..]));
        var current = root;
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending[0];
            pending.RemoveAt(0);
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++hops > MaxLinkHops) throw new IOException($"too many symbolic links in {absolutePath}");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            pending.InsertRange(0, Split(target));
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    private static string[] Split(string relative) =>
        relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
