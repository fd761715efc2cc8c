namespace Sdk.Android;

/// <summary>What a desktop Java object stands for.</summary>
internal enum JavaKind
{
    Activity,
    Intent,
    PackageManager,
    PackageList,
    PackageInfo,
}
