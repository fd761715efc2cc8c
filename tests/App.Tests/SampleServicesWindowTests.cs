using App;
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
    private readonly SampleWindow _w = new("services-click-test");

    public void Dispose()
    {
        _w.Dispose();
        // ServiceBridges is reached statically and outlives the world, so it is reset once this
        // test's world is gone.
        ServiceBridges.ResetForNewWorld();
    }

    private void Start(params string[] args)
    {
        var settings = new SdkSettings { LatencyMs = 0 };
        // A tenth of a second keeps the badge waits short. The value must stay above zero, which
        // Install refuses.
        settings.Support.PollSeconds = 0.1;
        ServiceSdkSetup.Install(_w.T.World, settings, AppOptions.Parse(args));
        _w.StartScripts().SafeDoString("require('Services.ServicesPanel').Show()");
        _w.T.Step(3);
    }

    private static Transform Find(string path) => SceneObject.Find("ServicesRoot")!.Transform.Find("ServicesPanel/" + path)!;

    private static string Label(string path) => Find(path).SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Both parts are needed: a hidden badge may still hold an old count.
    /// </summary>
    private static bool BadgeShows(string count) =>
        Find("SupportButton/SupportBadge").SceneObject.ActiveSelf && Label("SupportButton/SupportBadge/Count") == count;

    /// <summary>
    /// Find has to reach the badge while it is inactive; a null result would throw here instead of
    /// giving true.
    /// </summary>
    private static bool BadgeGone() => !Find("SupportButton/SupportBadge").SceneObject.ActiveSelf;

    /// <summary>Steps frames until <paramref name="done"/> holds or ten seconds pass; the reports come from worker threads.</summary>
    private void StepUntil(Func<bool> done) => _w.T.StepUntil(done);

    private void Click(string button, Func<bool> done) => _w.Click((RectTransform)Find(button), done);

    [WindowFact(NeedsXdotool = true)]
    public void The_support_badge_shows_the_unread_count_goes_after_support_and_counts_a_new_message()
    {
        _w.Open();
        Start();
        StepUntil(() => BadgeShows("2"));
        Assert.True(BadgeShows("2"));

        Click("SupportButton", BadgeGone);
        Assert.True(BadgeGone());

        // Single throws if the option is missing or listed twice. The count then shows 1 and not
        // 3, so opening support did clear the first two messages.
        new DebugOptions().Options.Single(o => o.Name == "Add support message").Run();
        StepUntil(() => BadgeShows("1"));
        Assert.True(BadgeShows("1"));
    }

    [WindowFact]
    public void A_start_from_notification_42_shows_42()
    {
        _w.Open();
        Start("--launch-notification", "42");
        // Nothing waits here, so the id from the command line must reach the label within the
        // three frames of Start.
        Assert.EndsWith("notification: 42", Label("PushStatus"));
    }
}
