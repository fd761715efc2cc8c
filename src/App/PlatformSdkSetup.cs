using Engine.Core;
using Sdk.AppleSignIn;
using Sdk.Facebook;
using Sdk.Platform;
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
        return sdks;
    }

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
}
