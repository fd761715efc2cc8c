namespace Kavrogame.Addresssables.ModuleImpl;

// The asset groups whose update was started through the resource manager and has not reported yet.
public static partial class ResourceProvider
{
    internal static readonly HashSet<string> m_DownloadingAssetGroupMap = new(StringComparer.Ordinal);

    public static void MarkAssetGroupAsDownloading(string groupId) => m_DownloadingAssetGroupMap.Add(groupId);

    public static bool IsAssetGroupDownloading(string groupId) => m_DownloadingAssetGroupMap.Contains(groupId);

    public static void ClearAssetGroupDownloadingState(string groupId) => m_DownloadingAssetGroupMap.Remove(groupId);
}
