namespace Kavrogame.Addresssables.Type;

/// <summary>An asset group's state as the scripts see it; <see cref="None"/> is never reported.</summary>
public enum DownloadStatus
{
    None = 0,
    Uptodate = 1,
    NeedDownload = 2,
    Downloading = 3,
}
