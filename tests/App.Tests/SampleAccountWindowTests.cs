using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Kavrogame.FBM;
using Settings;
using TestSupport;

namespace App.Tests;

/// <summary>The sample's account window in a real window, clicked with the mouse; the stand-ins answer on the next frame.</summary>
[Collection(ProcessStateCollection.Name)]
[ExclusiveDisplay]
public sealed class SampleAccountWindowTests : IDisposable
{
    private readonly SampleWindow _w = new("account-click-test");

    public SampleAccountWindowTests()
    {
        Singleton<FaceBookManager>.Release();
    }

    public void Dispose()
    {
        // The Apple manager goes while the world still stands, because _w.Dispose() ends the
        // scripts, the window and the world.
        if (AppleLoginManager.HasInstance) AppleLoginManager.Instance.DestroySelf();
        _w.Dispose();
        Singleton<FaceBookManager>.Release();
    }

    private void Start(string login)
    {
        var settings = new SdkSettings { LatencyMs = 0 };
        settings.Facebook.Login = login;
        settings.AppleSignIn.Supported = true;
        PlatformSdkSetup.Install(_w.T.World, settings);
        _w.StartScripts().SafeDoString("require('UI.UIManager').Start()");
        _w.T.Step(3);
    }

    private static Transform Find(string path) => SceneObject.Find("UIWindowsRoot")!.Transform.Find(path)!;

    private static string Label(string path) => Find(path).SceneObject.GetComponent<Text>()!.Value;

    private void Click(string button, Func<bool> done) => _w.Click((RectTransform)Find(button), done);

    [WindowFact(NeedsXdotool = true)]
    public void Clicks_log_in_with_facebook_and_sign_in_with_apple()
    {
        _w.Open();
        Start("Success");
        var portrait = Find("UIAccountLogin/Portrait").SceneObject.GetComponent<Image>()!;
        // Only the sprite is waited for, so the player name must be set by the time the portrait
        // is.
        Click("UIAccountLogin/Log in with FacebookButton", () => portrait.Sprite is not null);
        Assert.Equal("Desktop Tester", Label("UIAccountLogin/PlayerName"));
        Assert.NotNull(portrait.Sprite);

        // The label still holds "Desktop Tester" from the Facebook login, so this condition cannot
        // hold before Apple's answer replaces it.
        Click("UIAccountLogin/Sign in with AppleButton", () => Label("UIAccountLogin/PlayerName") == "000123.desktop");
        Assert.Equal("000123.desktop", Label("UIAccountLogin/PlayerName"));
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_cancelled_facebook_login_shows_the_cancel_text()
    {
        _w.Open();
        Start("Cancel");
        Click("UIAccountLogin/Log in with FacebookButton", () => Label("UIAccountLogin/Status") == "Login cancelled");
        Assert.Equal("Login cancelled", Label("UIAccountLogin/Status"));
    }
}
