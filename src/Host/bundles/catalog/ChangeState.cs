namespace Kavrogame.Addresssables.Common;

/// <summary>State of a bundle or asset-group entry against the client's copy.</summary>
public enum ChangeState
{
    None = 0,
    Uptodate = 1,
    Add = 2,
    Modify = 3,
    Remove = 4,
}
