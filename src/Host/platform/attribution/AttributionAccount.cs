using Settings;

namespace Kavrogame;

/// <summary>The attribution settings the App puts into the world, or their shipped test values.</summary>
public static class AttributionAccount
{
    public static AttributionSdkSettings Current =>
        Engine.Core.World.Current.Services.Find<AttributionSdkSettings>() ?? new AttributionSdkSettings();
}
