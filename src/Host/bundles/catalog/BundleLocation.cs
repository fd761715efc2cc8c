namespace Kavrogame.Addresssables.Common;

/// <summary>Where a bundle file lies.</summary>
public enum BundleLocation
{
    InPackage = 0,
    InPersitent = 1,
    Remote = 2,
}
