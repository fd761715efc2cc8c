using System.Text;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Kavrogame.FBM;
using Sdk.AppleSignIn;
using Sdk.Facebook;
using Sdk.Platform;
using TestSupport;

namespace Host.Tests.platform.social;

/// <summary>The sample game's account windows on real Lua, clicked through the pointer path; stand-ins answer on the next frame.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SampleAccountWindowTests : IDisposable
{
    private readonly TestWorld _t = new();
    private LuaManager? _lua;

    public SampleAccountWindowTests()
    {
        _t.World.BindMainThread();
        // Clears what an earlier test may have left in static state, so that the windows start
        // with nobody logged in.
        Singleton<FaceBookManager>.Release();
        AppleLoginManager.isFromLogin = false;
    }

    public void Dispose()
    {
        // HasInstance is asked first, so a test that never used a manager doesn't touch its
        // Instance here. The world goes last, after the managers.
        if (AppleLoginManager.HasInstance) AppleLoginManager.Instance.DestroySelf();
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        Singleton<FaceBookManager>.Release();
        _t.Dispose();
    }

    private void Start(string login = "Success")
    {
        var sdks = PlatformSdks.For(_t.World);
        sdks.Set<IFacebookSdk>(new DesktopFacebookSdk(_t.World, new FacebookOptions { Login = login, LatencyMs = 0 }));
        sdks.Set<IAppleSignInSdk>(new DesktopAppleSignInSdk(_t.World, new AppleSignInOptions { Supported = true, LatencyMs = 0 }));
        _lua = LuaManager.Instance;
        _lua.customLoader = SampleScripts.Loader();
        _lua.OnInit();
        _lua.SafeDoString("require('UI.UIManager').Start()");
        _t.Step();
    }

    /// <summary>
    /// Paths are relative to UIWindowsRoot, window name first, as in "UIAccountLogin/ShareButton".
    /// A wrong path fails here because Find returns null.
    /// </summary>
    private void Click(string path)
    {
        UiPointer.Click(_t.World, (RectTransform)SceneObject.Find("UIWindowsRoot")!.Transform.Find(path)!);
    }

    private static Text Label(string path) => SceneObject.Find("UIWindowsRoot")!.Transform.Find(path)!.SceneObject.GetComponent<Text>()!;

    // The login answer comes from a worker thread.
    private void StepUntil(Func<bool> done) => _t.StepUntil(done);

    [Fact]
    public void Facebook_login_shows_the_name_and_portrait_and_share_and_log_out_answer()
    {
        using var logs = new LogCapture();
        Start();
        Click("UIAccountLogin/Log in with FacebookButton");
        var portrait = SceneObject.Find("UIWindowsRoot")!.Transform.Find("UIAccountLogin/Portrait")!.SceneObject.GetComponent<Image>()!;
        // The portrait needs the login and then a download, so waiting for the sprite covers both
        // before the name is read.
        StepUntil(() => portrait.Sprite is not null);
        Assert.Equal("Desktop Tester", Label("UIAccountLogin/PlayerName").Value);
        Assert.Equal(64, portrait.Sprite!.Texture.Width);

        Click("UIAccountLogin/ShareButton");
        _t.Step();
        Assert.Equal("Shared: desktop-post-1", Label("UIAccountLogin/Status").Value);

        // A restart of the scripts shows the player from before with the cached portrait.
        _lua!.Restart();
        _lua.SafeDoString("require('UI.UIManager').Start()");
        _t.Step();
        // Looks the image up again after the restart instead of trusting the earlier reference. No
        // login was clicked since, so the name and the 64-pixel portrait must come from what was
        // kept.
        var cached = SceneObject.Find("UIWindowsRoot")!.Transform.Find("UIAccountLogin/Portrait")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("Desktop Tester", Label("UIAccountLogin/PlayerName").Value);
        Assert.Equal(64, cached.Sprite!.Texture.Width);

        Click("UIAccountLogin/Log outButton");
        // Read without a step in between, so logging out must update both labels during the click.
        Assert.Equal(("", "Logged out"), (Label("UIAccountLogin/PlayerName").Value, Label("UIAccountLogin/Status").Value));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Sign_in_with_apple_shows_the_test_id_and_the_settings_link_it()
    {
        Start();
        Click("UIAccountLogin/Sign in with AppleButton");
        _t.Step();
        Assert.Equal("000123.desktop", Label("UIAccountLogin/PlayerName").Value);
        Click("UISetting/Link Apple accountButton");
        _t.Step();
        Assert.Equal("Apple account linked", Label("UISetting/Status").Value);
    }

    [Fact]
    public void A_cancelled_login_shows_the_cancel_text()
    {
        Start(login: "Cancel");
        Click("UIAccountLogin/Log in with FacebookButton");
        StepUntil(() => Label("UIAccountLogin/Status").Value == "Login cancelled");
        // Repeats the awaited condition as an assertion, so a wait that ran out fails and shows
        // the actual text.
        Assert.Equal("Login cancelled", Label("UIAccountLogin/Status").Value);
    }

    /// <summary>
    /// Two carets give three parts, which go to the title, the message and the button label in that
    /// order. No step follows the opening, so the texts must be set during the call.
    /// </summary>
    [Fact]
    public void The_tip_window_splits_its_text_at_carets()
    {
        Start();
        _lua!.SafeDoString("UIManager:GetInstance():OpenWindow(UIWindowNames.UICommonTip,nil,\"Login Failed^The authorization attempt failed^OK\")");
        Assert.Equal("Login Failed", Label("UICommonTip/Title").Value);
        Assert.Equal("The authorization attempt failed", Label("UICommonTip/Message").Value);
        Assert.Equal("OK", Label("UICommonTip/CloseButton/Label").Value);
    }
}
