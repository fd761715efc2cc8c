using Engine.Core;
using Sdk.Ads;
using Sdk.AppleSignIn;
using Sdk.Facebook;
using Sdk.Platform;
using Sdk.Store;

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
    }

    public DesktopFacebookSdk Facebook { get; }
    public DesktopAppleSignInSdk AppleSignIn { get; }

    public DesktopStoreSdk Store { get; }
    public DesktopRewardedAdsSdk Ads { get; }

    public static ManualSdks Install(World world) => new(world ?? throw new ArgumentNullException(nameof(world)));
}
