using Engine.Assets.Bundles;
using Kavrogame.Quality;

namespace Kavrogame.Addresssables;

/// <summary>
/// The record types of the host's data assets, by the names the content names them with. The content builder
/// registers them too, so that it can check a data asset before it ships. Repeated calls add nothing.
/// </summary>
public static class HostDataTypes
{
    public static void Register()
    {
        DataTypeRegistry.Default.Register<QualitySettings>(nameof(QualitySettings));
        DataTypeRegistry.Default.Register<DevicesInfo>(nameof(DevicesInfo));
    }
}
