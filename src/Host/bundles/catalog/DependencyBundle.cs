namespace Kavrogame.Addresssables.Common;

/// <summary>A bundle that must be loaded before the bundle that lists it; copied by value.</summary>
public struct DependencyBundle
{
    public string? bundleName;
    public string? groupId;

    public DependencyBundle(string? bundleName, string? groupId)
    {
        this.bundleName = bundleName;
        this.groupId = groupId;
    }

    public override readonly string ToString() => $"{groupId}/{bundleName}";
}
