namespace Kavrogame;

/// <summary>
/// One run of the hot-update check: its cancellation and whether it has already reported a failure. A check reports
/// at most one failure to the retry policy, so one broken check schedules one new attempt, not several.
/// </summary>
internal sealed class UpdateCheck
{
    public UpdateCheck(CancellationTokenSource token) => Token = token;

    public CancellationTokenSource Token { get; }

    public bool HasReported { get; private set; }

    // Completion flags 2 and 3 (flag 1 is the boot object's, as the bundle update reports there) and the
    // bookkeeping of the forced sub groups; fields, so the bookkeeping can take them by reference.
    public bool isMainGroupMappingFileUptodate;
    public bool isForceUpdateSubAssetGroupMappingFileUptodate;
    public int toUpdateCount;
    public int finishedCount;
    public int unfinishedCount;

    /// <summary>True for the first failure of this check only.</summary>
    public bool TryReport()
    {
        if (HasReported) return false;
        HasReported = true;
        return true;
    }
}
