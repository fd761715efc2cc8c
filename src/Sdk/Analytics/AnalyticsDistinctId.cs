using Sdk.Platform;

namespace Sdk.Analytics;

/// <summary>The analytics distinct id of a data folder: made once, kept in its own file.</summary>
public static class AnalyticsDistinctId
{
    public const string FileName = "analytics-distinct-id.txt";

    public static string LoadOrCreate(string persistentFolder)
    {
        ArgumentNullException.ThrowIfNull(persistentFolder);
        return KeptId.LoadOrCreate(persistentFolder, FileName, () => Guid.NewGuid().ToString("N"));
    }
}
