using App;
using Engine.Raylib;
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using Settings;
using TestSupport;

namespace App.Tests;

/// <summary>The sample's services row in a real window with the App's auto stand-ins, clicked with the mouse.</summary>
[Collection(ProcessStateCollection.Name)]
[ExclusiveDisplay]
public sealed class SampleServicesWindowTests : IDisposable
{
    private readonly TestWorld _t = new();
    private RaylibWindow? _opened;

    // Opened by the test itself, inside the display lock that the class attribute holds around each test (a
    // window the constructor opened would stand on the display beside another project's window test).
    private RaylibWindow Window => _opened ?? throw new InvalidOperationException("open the window first");

    private void OpenWindow()
    {
        _opened = new RaylibWindow("services-click-test", 1280, 720, resizable: false);
        _t.World.Loop.Backend = _opened;
    }

    public SampleServicesWindowTests()
    {
    }

    public void Dispose()
    {
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        ServiceBridges.ResetForNewWorld();
        _opened?.Dispose();
        _t.Dispose();
    }

    private void Start(params string[] args)
    {
        var settings = new SdkSettings { LatencyMs = 0 };
        settings.Support.PollSeconds = 0.1;
        ServiceSdkSetup.Install(_t.World, settings, AppOptions.Parse(args));
        var lua = LuaManager.Instance;
        SampleWindowDriver.UseSampleScripts(lua);
        lua.OnInit();
        lua.SafeDoString("require('Services.ServicesPanel').Show()");
        _t.Step(3);
    }

    private static Transform Find(string path) => SceneObject.Find("ServicesRoot")!.Transform.Find("ServicesPanel/" + path)!;

    private static string Label(string path) => Find(path).SceneObject.GetComponent<Text>()!.Value;

    private static bool BadgeShows(string count) =>
        Find("SupportButton/SupportBadge").SceneObject.ActiveSelf && Label("SupportButton/SupportBadge/Count") == count;

    private static bool BadgeGone() => !Find("SupportButton/SupportBadge").SceneObject.ActiveSelf;

    /// <summary>Steps frames until <paramref name="done"/> holds or ten seconds pass; the reports come from worker threads.</summary>
    private void StepUntil(Func<bool> done) => _t.StepUntil(done);

    private void Click(string button, Func<bool> done) => SampleWindowDriver.Click(Window, _t, (RectTransform)Find(button), done);

    [WindowFact(NeedsXdotool = true)]
    public void The_support_badge_shows_the_unread_count_goes_after_support_and_counts_a_new_message()
    {
        OpenWindow();
        Start();
        StepUntil(() => BadgeShows("2"));
        Assert.True(BadgeShows("2"));

        Click("SupportButton", BadgeGone);
        Assert.True(BadgeGone());

        new DebugOptions().Options.Single(o => o.Name == "Add support message").Run();
        StepUntil(() => BadgeShows("1"));
        Assert.True(BadgeShows("1"));
    }

    [WindowFact]
    public void A_start_from_notification_42_shows_42()
    {
        OpenWindow();
        Start("--launch-notification", "42");
        Assert.EndsWith("notification: 42", Label("PushStatus"));
    }
}
