namespace Settings;

/// <summary>The partner app of the hand-over and the desktop Android-bridge stand-in's package lists.</summary>
public sealed class AndroidSdkSettings
{
    /// <summary>The partner app's Android package id.</summary>
    public string PartnerPackage { get; set; } = "invalid.desktop.partner";

    /// <summary>The partner app's iOS URL scheme (not used on Android).</summary>
    public string PartnerIosScheme { get; set; } = "desktoppartner://";

    /// <summary>Web host of the store whose page opens when the partner app cannot start; apart from the game's own store page.</summary>
    public string StoreWebHost { get; set; } = "store.desktop.invalid";

    public List<string> InstalledPackages { get; set; } = [];

    /// <summary>Installed packages that have a launch intent.</summary>
    public List<string> LaunchablePackages { get; set; } = [];
}
