/*
 * Tests the attribution path from AppsFlyerManager through the AppsFlyerObjectScript component to
 * the desktop SDK. The manager forwards to a target script given to it by Init, and the build mode
 * of the current entry decides what gets through. The script turns its arguments into SDK calls
 * and, as conversion receiver, keeps the texts the SDK sends back. Most checks compare the SDK
 * journal, rendered by Calls as one string per call, so argument order and call order both count.
 */
using Engine.Scene;
using Kavrogame;
using Sdk.Analytics;
using Sdk.Attribution;

namespace Host.Tests.platform.services;

[Collection(ProcessStateCollection.Name)]
public sealed class AttributionTests : IDisposable
{
    private readonly ServicesBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private DesktopAttributionSdk Sdk => _bed.Sdks.Attribution;

    /// <summary>
    /// Gives lines such as "SendEvent(eventName=free)". A null argument shows as nothing after the
    /// equals sign, as in "appId=".
    /// </summary>
    private string[] Calls() =>
        [.. Sdk.Journal.Entries.Where(e => e.Sdk == DesktopAttributionSdk.SdkName)
            .Select(e => e.Call + "(" + string.Join(",", e.Arguments.Select(a => a.Key + "=" + a.Value)) + ")")];

    /// <summary>
    /// Builds a script with a fixed distinct id and, if given, a conversion text as though the SDK
    /// had already delivered it. It is not registered with the manager; a test does that through
    /// Init.
    /// </summary>
    private static AppsFlyerObjectScript Target(string? conversion = null)
    {
        var script = new SceneObject("AppsFlyer").AddComponent<AppsFlyerObjectScript>();
        script.distinctId = "d1";
        script.userConversionData = conversion;
        return script;
    }

    /// <summary>
    /// Without a target nothing is forwarded in any mode. With one, release lets everything
    /// through, development just the additional data, and local both the conversion data and the
    /// additional data but no events.
    /// </summary>
    public static TheoryData<string, BuildMode, bool, bool, bool, bool> Modes => new()
    {
        // mode, target kept → event sent, conversion read, additional data sent
        { "development with target", BuildMode.Development, true, false, false, true },
        { "development without", BuildMode.Development, false, false, false, false },
        { "release with target", BuildMode.Release, true, true, true, true },
        { "release without", BuildMode.Release, false, false, false, false },
        { "local with target", BuildMode.Local, true, false, true, true },
        { "local without", BuildMode.Local, false, false, false, false },
    };

    [Theory, MemberData(nameof(Modes))]
    public void The_manager_forwards_by_build_mode_and_target(string row, BuildMode mode, bool kept, bool sends, bool reads, bool additional)
    {
        _ = row;
        // The entry fixes the build mode, so it is created before the manager is used.
        ServicesBed.NewEntry(mode);
        if (kept) AppsFlyerManager.Instance.Init(Target("{\"status\":\"Organic\"}"));
        AppsFlyerManager.Instance.TrackAFEvent("purchase", "1.99");
        Assert.Equal(sends, Sdk.Journal.Find(DesktopAttributionSdk.SdkName, "SendEvent").Count == 1);
        Assert.Equal(reads ? "{\"status\":\"Organic\"}" : null, AppsFlyerManager.Instance.GetConversionData());
        AppsFlyerManager.Instance.SetAdditionalData("A1");
        Assert.Equal(additional, Sdk.Journal.Find(DesktopAttributionSdk.SdkName, "SetAdditionalData").Count == 1);
    }

    [Fact]
    public void Start_up_in_release_configures_then_starts_in_order()
    {
        // Set before the components start, because start-up copies this id into the additional
        // data.
        AnalyticsService.Default.DistinctId = "distinct-9";
        ServicesBed.NewEntry(BuildMode.Release);
        var obj = new SceneObject("AppsFlyer");
        var script = obj.AddComponent<AppsFlyerObjectScript>();
        // Both components sit on the same scene object, and the start-up work runs in the Step
        // that follows.
        obj.AddComponent<AppsFlyerInit>();
        _bed.World.Step();

        // The order matters: the distinct id is handed over before the SDK is initialised and
        // started. The script itself is passed as receiver, so conversion data comes back to it.
        Assert.Equal(["SetAdditionalData(ta_distinct_id=distinct-9)", "InitSdk(devKey=***,appId=,receiver=True)", "StartSdk()"], Calls());
        Assert.Equal(("DesktopTestDevKey00001", null, false, true), (script.devKey, script.appID, script.isDebug, script.getConversionData));
        Assert.False(Sdk.IsDebug);
        Assert.Same(script, AppsFlyerManager.Instance.Target);
        Assert.Same(script, Sdk.Receiver);
    }

    [Theory]
    [InlineData(BuildMode.Development)]
    [InlineData(BuildMode.Local)]
    public void Outside_release_start_up_calls_no_sdk(BuildMode mode)
    {
        ServicesBed.NewEntry(mode);
        var obj = new SceneObject("AppsFlyer");
        obj.AddComponent<AppsFlyerObjectScript>();
        obj.AddComponent<AppsFlyerInit>();
        _bed.World.Step();
        Assert.Empty(Calls());
        // The target stays unset outside release, so later manager calls have nothing to forward
        // to.
        Assert.Null(AppsFlyerManager.Instance.Target);
    }

    [Fact]
    public void Event_values_and_additional_data()
    {
        var script = Target();
        // Without a price the event carries just its name; with one, the currency USD and the
        // revenue are added.
        script.SendEvent("free", null);
        script.SendEvent("buy", "4.99");
        // A null account leaves out the account key, while the distinct id is sent both times.
        script.SetAdditionalData(null);
        script.SetAdditionalData("A1");
        Assert.Equal(
        [
            "SendEvent(eventName=free)",
            "SendEvent(eventName=buy,af_currency=USD,af_revenue=4.99)",
            "SetAdditionalData(ta_distinct_id=d1)",
            "SetAdditionalData(ta_distinct_id=d1,ta_account_id=A1)",
        ], Calls());
    }

    [Fact]
    public void A_failure_keeps_the_text_and_a_success_replaces_it()
    {
        var script = Target();
        IConversionDataReceiver receiver = script;
        receiver.onConversionDataSuccess("one");
        // A failure message must not overwrite good data: "one" survives "bad" and gives way to
        // the next success. The app-open texts below follow the same rule.
        receiver.onConversionDataFail("bad");
        Assert.Equal("one", script.userConversionData);
        receiver.onConversionDataSuccess("two");
        Assert.Equal("two", script.userConversionData);
        receiver.onAppOpenAttribution("open");
        receiver.onAppOpenAttributionFailure("no");
        Assert.Equal("open", script.userAttributionData);
        script.InitTADistinctId("dev");
        Assert.Equal("dev", script.distinctId);
    }

    [Fact]
    public void The_debug_log_writes_only_in_debug_mode()
    {
        var script = Target();
        ((IConversionDataReceiver)script).onConversionDataSuccess("quiet");
        // The flag is looked up on the SDK when a callback arrives, so the same script is silent
        // before this line and logs after it.
        Sdk.SetIsDebug(true);
        ((IConversionDataReceiver)script).onConversionDataSuccess("loud");
        var lines = _bed.Logs.Messages.Select(m => m.Message).Where(m => m.StartsWith("AppsFlyer", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["AppsFlyer didReceiveConversionData: loud"], lines);
    }

    [Fact]
    public void The_auto_stand_in_delivers_the_conversion_the_frame_after_start()
    {
        var auto = new DesktopAttributionSdk(_bed.World.World, new AttributionOptions { ConversionData = "{\"status\":\"Organic\"}" });
        var script = Target();
        auto.InitSdk("key", null, script);
        auto.StartSdk();
        // StartSdk does not deliver at once; the data arrives while the world is stepped.
        Assert.Null(script.userConversionData);
        _bed.World.Step(2);
        Assert.Equal("{\"status\":\"Organic\"}", script.userConversionData);

        // This SDK reports a failure to the same script, so the text from the first one has to
        // remain.
        var failing = new DesktopAttributionSdk(_bed.World.World, new AttributionOptions { ConversionFails = true });
        failing.InitSdk("key", null, script);
        failing.StartSdk();
        _bed.World.Step(2);
        Assert.Equal("{\"status\":\"Organic\"}", script.userConversionData);
    }

    [Fact]
    public void The_scripts_call_the_manager()
    {
        ServicesBed.NewEntry(BuildMode.Release);
        AppsFlyerManager.Instance.Init(Target("conv"));
        // Covers the whole way from Lua to the journal. A7 is sent together with the script's own
        // distinct id d1, which Lua does not pass.
        var read = _bed.Run("""
            local m = CS.Kavrogame.AppsFlyerManager.Instance
            m:TrackAFEvent("buy", "0.99")
            m:SetAdditionalData("A7")
            return m:GetConversionData()
            """);
        Assert.Equal("conv", read);
        Assert.Equal(["SendEvent(eventName=buy,af_currency=USD,af_revenue=0.99)", "SetAdditionalData(ta_distinct_id=d1,ta_account_id=A7)"], Calls());
    }
}
