using Settings;

namespace Kavrogame.Zevor;

/// <summary>The game's support account: the settings the App puts into the world, or their shipped test values.</summary>
public static class SupportAccount
{
    public static SupportSdkSettings Current =>
        Engine.Core.World.Current.Services.Find<SupportSdkSettings>() ?? new SupportSdkSettings();
}
