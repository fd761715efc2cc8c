namespace Kavrogame.Addresssables.AsyncOperations;

/// <summary>Outcome of a load handle.</summary>
public enum AsyncOperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
