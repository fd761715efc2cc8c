using Kavrogame;
using Sdk.AppleSignIn;
using Sdk.Platform;

namespace Host.Tests.platform.social;

[Collection(ProcessStateCollection.Name)]
public sealed class AppleUnsupportedTests : IDisposable
{
    private readonly AppleBed _bed = new(supported: false);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void On_an_unsupported_platform_the_login_raises_to_the_script_and_stores_nothing()
    {
        var error = (string)_bed.Run("local ok, e = pcall(function() CS.Kavrogame.AppleLoginManager.Login(true) end) return tostring(e)")!;
        Assert.Contains("Sign in with Apple is not supported on this platform", error);
        Assert.Equal(0, _bed.Sdk.ManagersCreated);
        // No request may be left waiting, and the step below shows that nothing arrives late
        // either.
        Assert.Empty(_bed.Sdk.Pending.All);
        _bed.World.Step();
        Assert.Equal(("<none>", ""), (AppleBed.Pref("AppleUserId"), _bed.Calls()));
    }

    [Fact]
    public void The_auto_stand_in_answers_from_its_options_through_the_pump()
    {
        // No mode is passed here, unlike in AppleBed, so the answer comes from the options without
        // a test completing it.
        var sdk = new DesktopAppleSignInSdk(_bed.World.World, new AppleSignInOptions
        {
            Supported = true, LatencyMs = 0, User = "000123.desktop", GivenName = "Desktop", FamilyName = "Tester",
        });
        PlatformSdks.For(_bed.World.World).Set<IAppleSignInSdk>(sdk);
        AppleLoginManager.Login(true);
        _bed.World.Step();
        Assert.Equal("login:IOSGetInfo(000123.desktop)", _bed.Calls());
        // The name starts with a blank for its missing first part, and the email that was not set
        // is stored as empty text.
        Assert.Equal((" Desktop Tester", ""), (AppleBed.Pref("AppleUserName"), AppleBed.Pref("AppleUserEmail")));
    }
}
