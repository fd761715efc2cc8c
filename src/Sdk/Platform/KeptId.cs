namespace Sdk.Platform;

/// <summary>An id made once per data folder and kept in a file of its own.</summary>
internal static class KeptId
{
    /// <summary>The id in <paramref name="fileName"/> of <paramref name="folder"/>; a missing or empty file gets a new one from <paramref name="make"/>, written there.</summary>
    public static string LoadOrCreate(string folder, string fileName, Func<string> make)
    {
        var path = Path.Combine(folder, fileName);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0) return kept;
        }
        var id = make();
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, id);
        return id;
    }
}
