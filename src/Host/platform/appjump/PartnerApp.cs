using Settings;

namespace Kavrogame;

/// <summary>The partner app's settings the App puts into the world, or their shipped test values.</summary>
public static class PartnerApp
{
    public static AndroidSdkSettings Current =>
        Engine.Core.World.Current.Services.Find<AndroidSdkSettings>() ?? new AndroidSdkSettings();
}
