namespace Sdk.Analytics;

/// <summary>The analytics distinct id of a data folder: made once, kept in its own file.</summary>
public static class AnalyticsDistinctId
{
    public const string FileName = "analytics-distinct-id.txt";

    public static string LoadOrCreate(string persistentFolder)
    {
        ArgumentNullException.ThrowIfNull(persistentFolder);
        var path = Path.Combine(persistentFolder, FileName);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0) return kept;
        }
        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(persistentFolder);
        File.WriteAllText(path, id);
        return id;
    }
}
