namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>How a download task ended; <see cref="None"/> while it waits or runs, every other value is final.</summary>
public enum DownloadTaskState
{
    None = 0,
    Success = 1,
    CrcFail = 2,
    Canceled = 3,
    Destroyed = 4,
    Exceptional = 5,
}
