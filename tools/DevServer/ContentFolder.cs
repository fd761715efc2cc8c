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
    /// (dot segments, backslashes, drive or stream separators) or when no folder is set.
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
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.Length > rootWithSeparator.Length && full.StartsWith(rootWithSeparator, StringComparison.Ordinal)
            ? full
            : null;
    }
}
