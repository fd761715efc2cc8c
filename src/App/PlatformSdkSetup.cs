using Engine.Core;
using Sdk.Ads;
using Sdk.AppleSignIn;
using Sdk.Facebook;
using Sdk.Platform;
using Sdk.Store;
using Settings;

namespace App;

/// <summary>
/// Puts the desktop stand-ins of the platform SDKs into a world, their answers copied from the settings. Runs
/// before the boot scene is built, because the boot object's wake already calls into the bridges.
/// </summary>
internal static class PlatformSdkSetup
{
    public static PlatformSdks Install(World world, SdkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.LatencyMs < 0) throw new SettingsException($"sdk.latencyMs must not be negative (found {settings.LatencyMs})");
        var sdks = PlatformSdks.For(world);
        sdks.Set<IFacebookSdk>(new DesktopFacebookSdk(world, Facebook(settings.Facebook, settings.LatencyMs)));
        sdks.Set<IAppleSignInSdk>(new DesktopAppleSignInSdk(world, AppleSignIn(settings.AppleSignIn, settings.LatencyMs)));
        sdks.Set<IStoreSdk>(new DesktopStoreSdk(world, Store(settings.Store, settings.LatencyMs)));
        sdks.Set<IRewardedAdsSdk>(new DesktopRewardedAdsSdk(world, Ads(settings.Ads, settings.LatencyMs)));
        return sdks;
    }

    /// <summary>
    /// The spreads build new collections, so adding to the settings' lists later does not change
    /// these options. Each friend is rebuilt as the SDK's own FacebookFriend.
    /// </summary>
    internal static FacebookOptions Facebook(FacebookSdkSettings s, int latencyMs) => new()
    {
        Login = s.Login,
        Id = s.Id,
        Name = s.Name,
        Email = s.Email,
        TokenDays = s.TokenDays,
        NoPictureIds = [.. s.NoPictureIds],
        Friends = [.. s.Friends.Select(f => new FacebookFriend(f.Id, f.Name))],
        Share = s.Share,
        Invite = s.Invite,
        RefreshGivesToken = s.RefreshGivesToken,
        LatencyMs = latencyMs,
    };

    internal static AppleSignInOptions AppleSignIn(AppleSignInSdkSettings s, int latencyMs) => new()
    {
        Supported = s.Supported,
        Outcome = s.Outcome,
        User = s.User,
        Email = s.Email,
        NamePrefix = s.NamePrefix,
        GivenName = s.GivenName,
        MiddleName = s.MiddleName,
        FamilyName = s.FamilyName,
        LatencyMs = latencyMs,
    };

    /// <summary>
    /// An empty product list becomes null, so the options hold either null or at least one product,
    /// never an empty collection.
    /// </summary>
    internal static StoreOptions Store(StoreSdkSettings s, int latencyMs) => new()
    {
        InitFailuresBeforeSuccess = s.InitFailuresBeforeSuccess,
        InitFailure = s.InitFailure,
        Purchase = s.Purchase,
        Products = s.Products.Count == 0 ? null : [.. s.Products],
        LatencyMs = latencyMs,
    };

    internal static AdsOptions Ads(AdsSdkSettings s, int latencyMs) => new()
    {
        Load = s.Load,
        Show = s.Show,
        AdSeconds = s.AdSeconds >= 0 ? s.AdSeconds : throw new SettingsException($"sdk.ads.adSeconds must not be negative (found {s.AdSeconds})"),
        LatencyMs = latencyMs,
    };
}
