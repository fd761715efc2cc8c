using Engine.Core;
using Sdk.Ads;
using Sdk.Android;
using Sdk.AppleSignIn;
using Sdk.Attribution;
using Sdk.Facebook;
using Sdk.LocalNotifications;
using Sdk.Platform;
using Sdk.Store;
using Sdk.Push;
using Sdk.Support;

namespace TestSupport;

/// <summary>
/// Manual-mode stand-ins of every platform SDK, set into one world as the App sets its own: nothing the scripts start
/// is answered unless the test answers it.
/// </summary>
public sealed class ManualSdks
{
    private ManualSdks(World world)
    {
        Facebook = new DesktopFacebookSdk(world, new FacebookOptions(), SdkMode.Manual);
        AppleSignIn = new DesktopAppleSignInSdk(world, new AppleSignInOptions(), SdkMode.Manual);
        var sdks = PlatformSdks.For(world);
        sdks.Set<IFacebookSdk>(Facebook);
        sdks.Set<IAppleSignInSdk>(AppleSignIn);

        Store = new DesktopStoreSdk(world, new StoreOptions(), SdkMode.Manual);
        Ads = new DesktopRewardedAdsSdk(world, new AdsOptions(), SdkMode.Manual);
        sdks.Set<IStoreSdk>(Store);
        sdks.Set<IRewardedAdsSdk>(Ads);
        InstallServices(world, sdks);
    }

    public DesktopFacebookSdk Facebook { get; }
    public DesktopAppleSignInSdk AppleSignIn { get; }

    public DesktopStoreSdk Store { get; }
    public DesktopRewardedAdsSdk Ads { get; }

    // Push, notifications, support, attribution and the Android bridge: a normal start with nothing installed.
    public DesktopPushMessagingSdk Push { get; private set; } = null!;
    public DesktopLocalNotifications Notifications { get; private set; } = null!;
    public DesktopSupportChatSdk Support { get; private set; } = null!;
    public DesktopAttributionSdk Attribution { get; private set; } = null!;
    public DesktopAndroidBridge Android { get; private set; } = null!;

    /// <summary>
    /// Runs as the constructor's last step. The properties it fills need private setters and a
    /// null! start because they are assigned outside the constructor; none is null once Install
    /// returns.
    /// </summary>
    private void InstallServices(World world, PlatformSdks sdks)
    {
        Push = new DesktopPushMessagingSdk(world, new PushOptions { LatencyMs = 0 }, SdkMode.Manual);
        Notifications = new DesktopLocalNotifications(world, new LocalNotificationsOptions(), SdkMode.Manual);
        Support = new DesktopSupportChatSdk(world, new SupportOptions { LatencyMs = 0 }, SdkMode.Manual);
        Attribution = new DesktopAttributionSdk(world, new AttributionOptions(), SdkMode.Manual);
        Android = new DesktopAndroidBridge(world, new AndroidOptions(), SdkMode.Manual);
        sdks.Set<IPushMessagingSdk>(Push);
        sdks.Set<ILocalNotifications>(Notifications);
        sdks.Set<ISupportChatSdk>(Support);
        sdks.Set<IAttributionSdk>(Attribution);
        sdks.Set<IAndroidBridge>(Android);
    }

    public static ManualSdks Install(World world) => new(world ?? throw new ArgumentNullException(nameof(world)));
}
