namespace DevServer;

/// <summary>Path normalisation shared by routing, statistics and the fault table.</summary>
internal static class RequestPaths
{
    /// <summary>
    /// Collapses runs of '/' into one ("/Android//a.bundle" reads as "/Android/a.bundle"): clients that join a base
    /// ending in '/' with "/" + name produce such paths and expect them to work.
    /// </summary>
    public static string Normalize(string path)
    {
        if (path.Length == 0)
        {
            return "/";
        }

        if (!path.Contains("//", StringComparison.Ordinal))
        {
            return path[0] == '/' ? path : "/" + path;
        }

        var result = new System.Text.StringBuilder(path.Length + 1);
        if (path[0] != '/')
        {
            result.Append('/');
        }

        foreach (var c in path)
        {
            if (c != '/' || result.Length == 0 || result[^1] != '/')
            {
                result.Append(c);
            }
        }

        return result.ToString();
    }

    /// <summary>A prefix is "/" or "/segment/.../" with plain file-name characters only.</summary>
    public static bool IsValidPrefix(string prefix)
    {
        if (prefix.Length == 0 || prefix[0] != '/' || prefix[^1] != '/' || prefix.Contains("//", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in prefix)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.'))
            {
                return false;
            }
        }

        foreach (var segment in prefix.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment is "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
