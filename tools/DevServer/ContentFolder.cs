using Kavrogame;

namespace DevServer;

/// <summary>
/// The folder served under the content prefix. The folder can be replaced while the server runs; each request
/// resolves against the folder current when it starts.
/// </summary>
internal sealed class ContentFolder
{
    private string? _root;

    public ContentFolder(string prefix, string? root)
    {
        Prefix = prefix;
        Root = root;
    }

    /// <summary>"/" or "/a/b/": requests whose path starts with it are served from the folder.</summary>
    public string Prefix { get; }

    /// <summary>Full path of the folder, or null to serve nothing (every content request is 404).</summary>
    public string? Root
    {
        get => Volatile.Read(ref _root);
        set => Volatile.Write(ref _root, value is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)));
    }

    /// <summary>
    /// Maps the path below the prefix to a file path inside the folder; null for anything that could leave it
    /// (dot segments, backslashes, drive or stream separators, symbolic links whose final target lies outside)
    /// or when no folder is set. A link inside the folder that ends inside it is served from its target.
    /// </summary>
    public string? Resolve(string relativePath)
    {
        var root = Root;
        if (root is null || relativePath.Length == 0)
        {
            return null;
        }

        foreach (var segment in relativePath.Split('/'))
        {
            if (segment is "." or ".." || segment.AsSpan().IndexOfAny('\\', ':', '\0') >= 0)
            {
                return null;
            }
        }

        var full = Path.GetFullPath(Path.Join(root, relativePath));
        if (!IsInside(full, root))
        {
            return null;
        }

        // Links are followed to their final targets on both sides, so a folder that is itself a link still serves.
        try
        {
            var realFile = RealPath.Of(full);
            return IsInside(realFile, RealPath.Of(root)) ? realFile : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // a link loop or an unreadable link
        }
    }

    private static bool IsInside(string path, string root)
    {
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.Length > rootWithSeparator.Length && path.StartsWith(rootWithSeparator, StringComparison.Ordinal);
    }
}
