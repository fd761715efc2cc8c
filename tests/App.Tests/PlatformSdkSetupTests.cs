using System.Collections;
using Sdk.AppleSignIn;
using Sdk.Facebook;
using Settings;
using TestSupport;

namespace App.Tests;

public sealed class PlatformSdkSetupTests
{
    [Fact]
    public void The_shipped_sdk_settings_and_their_overrides_reach_the_stand_ins_of_the_world()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        // Double underscores separate the path, so the first key sets settings.Sdk.Facebook.Login.
        // Nothing here overrides the id, name, friends or Apple user expected below.
        var settings = SettingsLoader.Load(shipped, new Hashtable
        {
            ["GAMEHOST__Sdk__Facebook__Login"] = "Cancel",
            ["GAMEHOST__Sdk__LatencyMs"] = "0",
        });
        using var bed = new TestWorld();

        var sdks = PlatformSdkSetup.Install(bed.World, settings.Sdk);

        var facebook = Assert.IsType<DesktopFacebookSdk>(sdks.Get<IFacebookSdk>());
        Assert.Equal(("Cancel", "1000001", "Desktop Tester", 0), (facebook.Options.Login, facebook.Options.Id, facebook.Options.Name, facebook.Options.LatencyMs));
        Assert.NotEmpty(facebook.Options.Friends);
        var apple = Assert.IsType<DesktopAppleSignInSdk>(sdks.Get<IAppleSignInSdk>());
        Assert.True(apple.IsCurrentPlatformSupported);
        Assert.Equal("000123.desktop", apple.Options.User);
    }

    [Fact]
    public void Without_a_settings_file_sign_in_with_apple_is_unsupported_and_a_negative_latency_is_refused()
    {
        var settings = SettingsLoader.Load(null, new Hashtable());
        using var bed = new TestWorld();
        Assert.False(PlatformSdkSetup.Install(bed.World, settings.Sdk).Get<IAppleSignInSdk>().IsCurrentPlatformSupported);
        // The same settings and world have just been accepted, so the latency alone causes the
        // refusal. The message check is case-sensitive and wants the camel-case spelling of the
        // setting.
        settings.Sdk.LatencyMs = -1;
        Assert.Contains("latencyMs", Assert.Throws<SettingsException>(() => PlatformSdkSetup.Install(bed.World, settings.Sdk)).Message);
    }
}
