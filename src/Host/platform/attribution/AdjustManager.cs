namespace Kavrogame;

/// <summary>A second attribution service; not used on this platform.</summary>
public sealed class AdjustManager
{
}
