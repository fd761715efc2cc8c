using Engine.Raylib;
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
    private readonly TestWorld _t = new();
    private RaylibWindow? _opened;

    // Opened by the test itself, inside the display lock that the class attribute holds around each test (a
    // window the constructor opened would stand on the display beside another project's window test).
    private RaylibWindow Window => _opened ?? throw new InvalidOperationException("open the window first");

    private void OpenWindow()
    {
        _opened = new RaylibWindow("account-click-test", 1280, 720, resizable: false);
        _t.World.Loop.Backend = _opened;
    }

    public SampleAccountWindowTests()
    {
        Singleton<FaceBookManager>.Release();
    }

    public void Dispose()
    {
        if (AppleLoginManager.HasInstance) AppleLoginManager.Instance.DestroySelf();
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        Singleton<FaceBookManager>.Release();
        _opened?.Dispose();
        _t.Dispose();
    }

    private void Start(string login)
    {
        var settings = new SdkSettings { LatencyMs = 0 };
        settings.Facebook.Login = login;
        settings.AppleSignIn.Supported = true;
        PlatformSdkSetup.Install(_t.World, settings);
        var lua = LuaManager.Instance;
        SampleWindowDriver.UseSampleScripts(lua);
        lua.OnInit();
        lua.SafeDoString("require('UI.UIManager').Start()");
        _t.Step(3);
    }

    private static Transform Find(string path) => SceneObject.Find("UIWindowsRoot")!.Transform.Find(path)!;

    private static string Label(string path) => Find(path).SceneObject.GetComponent<Text>()!.Value;

    /// <summary>Clicks a button with the mouse and steps frames until <paramref name="done"/> holds or ten seconds pass.</summary>
    private void Click(string button, Func<bool> done) => SampleWindowDriver.Click(Window, _t, (RectTransform)Find(button), done);

    [WindowFact(NeedsXdotool = true)]
    public void Clicks_log_in_with_facebook_and_sign_in_with_apple()
    {
        OpenWindow();
        Start("Success");
        var portrait = Find("UIAccountLogin/Portrait").SceneObject.GetComponent<Image>()!;
        Click("UIAccountLogin/Log in with FacebookButton", () => portrait.Sprite is not null);
        Assert.Equal("Desktop Tester", Label("UIAccountLogin/PlayerName"));
        Assert.NotNull(portrait.Sprite);

        Click("UIAccountLogin/Sign in with AppleButton", () => Label("UIAccountLogin/PlayerName") == "000123.desktop");
        Assert.Equal("000123.desktop", Label("UIAccountLogin/PlayerName"));
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_cancelled_facebook_login_shows_the_cancel_text()
    {
        OpenWindow();
        Start("Cancel");
        Click("UIAccountLogin/Log in with FacebookButton", () => Label("UIAccountLogin/Status") == "Login cancelled");
        Assert.Equal("Login cancelled", Label("UIAccountLogin/Status"));
    }
}
