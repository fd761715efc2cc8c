namespace Kavrogame.Addresssables.Type;

/// <summary>Priority of a download in the queue: on-demand loads use <see cref="High"/>, bundle updates <see cref="Normal"/>.</summary>
public enum DownloadingPriority
{
    Normal = 0,
    High = 1,
}
