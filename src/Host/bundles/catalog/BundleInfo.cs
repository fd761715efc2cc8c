/*
 * Holds a bundle's catalog data; BundleInfoDictionary treats two entries as equal when hashCode
 * and size match, whatever the other fields hold.
 */
namespace Kavrogame.Addresssables.Common;

/// <summary>One bundle's entry in a catalog.</summary>
public class BundleInfo
{
    public string? hashCode;
    public long size;
    /// <summary>
    /// Not a constructor parameter, so it stays 0 until assigned separately.
    /// </summary>
    public uint crc;
    public ChangeState changeState;
    public BundleLocation bundleLocation;
    public DependencyBundle[]? dependencies;

    public BundleInfo(string? hashCode, long size, ChangeState changeState, BundleLocation bundleLocation,
        DependencyBundle[]? dependencies)
    {
        this.hashCode = hashCode;
        this.size = size;
        this.changeState = changeState;
        this.bundleLocation = bundleLocation;
        this.dependencies = dependencies;
    }
}
