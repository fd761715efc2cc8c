/*
 * Tests how ad events raised on worker threads reach Lua handler fields through AdMobManager. The
 * constructor resets the manager, binds the current thread as main and starts a Lua environment
 * whose first chunk installs recording handlers. A test creates an ad from Lua, raises events on
 * it through the desktop SDK, then calls Step on the world, which is when queued events are
 * delivered. The handlers append to the Lua table seen, and Seen joins that table into one string,
 * so a single comparison checks names, arguments, thread and order. The manager is process-wide,
 * so Reset runs before and after a test.
 */
using Engine.Diagnostics;
using Kavrogame;
using LuaBinding;
using Sdk.Ads;
using Sdk.Platform;
using TestSupport;

namespace Host.Tests.platform.ads;

/// <summary>
/// The rewarded-ad bridge driven by real Lua, its events raised by the manual stand-in on worker threads. Handlers
/// record their call and whether it ran on the main thread ("loaded(true)@main").
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AdMobManagerTests : IDisposable
{
    private const string Fields = """
        seen = {}
        ads = CS.Kavrogame.AdMobManager.Instance
        local function record(name)
            return function(...)
                local entry = name
                if select("#", ...) > 0 then entry = entry .. "(" .. tostring((...)) .. ")" end
                seen[#seen + 1] = entry .. "@" .. (isMain() and "main" or "worker")
                if raise == name then error("handler broke") end
            end
        end
        ads.OnInitSuccess = record("init")
        ads.OnAdPlayed = record("played")
        ads.OnAdLoaded = record("loaded")
        ads.OnRewardedAdHidden = record("hidden")
        ads.OnReceiveReward = record("reward")
        """;

    private readonly TestWorld _world = new();
    private readonly LogCapture _logs = new();
    private LuaEnv _lua;

    /// <summary>
    /// The Lua environment comes last: its first chunk already looks up AdMobManager.Instance and
    /// assigns the handler fields, so the reset and the Lua registration have to be done by then.
    /// </summary>
    public AdMobManagerTests()
    {
        AdMobManager.Reset();
        _world.World.BindMainThread();
        HostLuaRegistration.EnsureRegistered();
        _lua = NewScripts();
    }

    public void Dispose()
    {
        _logs.Dispose();
        // The restart test disposes the environment itself, and if it stops before making a new
        // one the field still holds the disposed one.
        if (!_lua.IsDisposed) _lua.Dispose();
        AdMobManager.Reset();
        _world.Dispose();
        Log.DispatchPending();
    }

    private DesktopRewardedAdsSdk Sdk => _world.Sdks.Ads;

    private LuaEnv NewScripts()
    {
        var lua = new LuaEnv();
        var world = _world.World;
        // Evaluated when a handler calls it, so it tells the thread of that handler call and not
        // the thread that set up the environment.
        lua.SetGlobal("isMain", (Func<bool>)(() => world.IsMainThread));
        lua.DoString(Fields);
        return lua;
    }

    private object? Run(string chunk) => _lua.DoString(chunk).FirstOrDefault();

    /// <summary>
    /// An empty table joins to "", which is how the tests state that no handler has run yet.
    /// </summary>
    private string Seen() => (string)Run("return table.concat(seen, '|')")!;

    /// <summary>
    /// Takes the newest entry of the SDK's list as the ad just made, so nothing else may create an
    /// ad in between. The unit is pasted between single quotes in Lua and must not contain one.
    /// </summary>
    private DesktopRewardedAd Created(string unit = "unit-1")
    {
        Run($"ads:CreatRewardAd('{unit}')");
        return Sdk.Ads[^1];
    }

    [Fact]
    public void Open_earn_and_close_on_a_worker_reach_the_fields_on_the_main_thread_in_order()
    {
        var ad = Created();
        // Creating the ad already starts its first load; no StartLoadReward call is needed.
        Assert.Equal(1, ad.Loads);
        ad.RaiseOnWorker(RewardedAdEvent.Loaded);
        Assert.Equal("", Seen()); // moved to the main thread first
        _world.Step();
        Assert.Equal(true, Run("return ads:ShowRewardAd()"));
        // All three events are queued before the next Step, so the expected string also proves
        // that they are delivered in the order raised. The played(true) entry comes from Opening,
        // not from the show call.
        ad.RaiseOnWorker(RewardedAdEvent.Opening);
        ad.RaiseOnWorker(RewardedAdEvent.UserEarnedReward);
        ad.RaiseOnWorker(RewardedAdEvent.Closed);
        _world.Step();

        Assert.Equal("loaded(true)@main|played(true)@main|reward@main|hidden@main", Seen());
        Assert.False(ad.IsLoaded()); // used up
        Assert.Equal(false, Run("return ads:ShowRewardAd()"));
    }

    [Fact]
    public void Init_completion_on_a_worker_runs_OnInitSuccess_on_the_main_thread()
    {
        Run("ads:Init()");
        // The SDK call stays pending until the test completes it, which lets the worker finish it
        // at a known moment. An empty status map still counts as success.
        Sdk.Pending.Next<AdInitializationStatus>("Initialize").CompleteOnWorker(new AdInitializationStatus(new Dictionary<string, bool>()));
        Assert.Equal("", Seen());
        _world.Step();
        Assert.Equal("init@main", Seen());
    }

    [Fact]
    public void After_a_load_failure_ShowRewardAd_gives_false_and_calls_no_field_and_shows_nothing()
    {
        var ad = Created();
        ad.RaiseOnWorker(RewardedAdEvent.FailedToLoad);
        _world.Step();
        // Drops whatever the failed load itself recorded, so the empty result below speaks for the
        // show call alone.
        Run("seen = {}");

        Assert.Equal(false, Run("return ads:ShowRewardAd()"));
        _world.Step();
        Assert.Equal("", Seen());
        Assert.Equal(0, ad.Shows);
    }

    [Fact]
    public void A_field_nulled_before_the_hand_off_calls_nothing_and_a_replaced_one_calls_the_new_function()
    {
        var ad = Created();
        ad.RaiseOnWorker(RewardedAdEvent.Loaded);
        // A failed show arrives through the same field as an opening, with false in place of true.
        ad.RaiseOnWorker(RewardedAdEvent.FailedToShow);
        // The fields change after the events were raised but before Step delivers them. This pins
        // that a field is read at delivery: the loaded event finds nil and is dropped, while the
        // played event calls the replacement.
        Run("ads.OnAdLoaded = nil");
        Run("ads.OnAdPlayed = function(v) seen[#seen + 1] = 'new-played(' .. tostring(v) .. ')' end");
        _world.Step();

        Assert.Equal("new-played(false)", Seen());
    }

    [Fact]
    public void After_a_second_ad_only_it_counts_for_show_and_the_first_ads_late_load_still_reaches_the_field()
    {
        var first = Created("unit-1");
        var second = Created("unit-2");
        // The first ad is no longer the current one, yet its event still calls the field. The show
        // call looks at the second ad, which has not loaded, and so gives false until that one
        // loads too.
        first.RaiseOnWorker(RewardedAdEvent.Loaded);
        _world.Step();

        Assert.Equal("loaded(true)@main", Seen());
        Assert.Equal(false, Run("return ads:ShowRewardAd()"));
        second.RaiseOnWorker(RewardedAdEvent.Loaded);
        _world.Step();
        Assert.Equal(true, Run("return ads:ShowRewardAd()"));
        Assert.Equal((0, 1), (first.Shows, second.Shows));
    }

    [Fact]
    public void A_raising_handler_is_logged_and_later_events_still_arrive()
    {
        var ad = Created();
        // Sets the global that the recording handlers compare with their own name, so just the
        // played handler throws.
        Run("raise = 'played'");
        ad.RaiseOnWorker(RewardedAdEvent.Opening);
        ad.RaiseOnWorker(RewardedAdEvent.Closed);
        _world.Step();
        // The error has to be dispatched from the log queue before the capture is read.
        Log.DispatchPending();

        Assert.Equal("played(true)@main|hidden@main", Seen());
        Assert.Contains(_logs.Errors, e => e.Contains("OnAdPlayed", StringComparison.Ordinal) && e.Contains("handler broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The constructor's reset guarantees that no ad exists here. The failure reaches the script as
    /// an error with a usable message instead of a false result.
    /// </summary>
    [Fact]
    public void Show_or_load_before_any_ad_is_a_script_error_naming_what_it_needs()
    {
        var show = Assert.Throws<LuaScriptException>(() => Run("return ads:ShowRewardAd()"));
        Assert.Contains("ShowRewardAd needs an ad made by CreatRewardAd first", show.Message);
        var load = Assert.Throws<LuaScriptException>(() => Run("ads:StartLoadReward()"));
        Assert.Contains("StartLoadReward needs", load.Message);
    }

    [Fact]
    public void An_event_in_flight_across_a_restart_finds_its_field_cleared_and_calls_nothing()
    {
        var ad = Created();
        ad.RaiseOnWorker(RewardedAdEvent.Opening);
        // Ends the scripts while the opening event is still queued. Delivery then finds the field
        // null, and neither a call into the dead environment nor a logged error may follow. The ad
        // outlives the restart: its Closed event reaches the handler that the new scripts
        // installed.
        _lua.Dispose();
        _world.Step();
        Log.DispatchPending();

        Assert.Null(AdMobManager.Instance.OnAdPlayed);
        Assert.Empty(_logs.Errors);
        _lua = NewScripts();
        ad.RaiseOnWorker(RewardedAdEvent.Closed);
        _world.Step();
        Assert.Equal("hidden@main", Seen());
    }

    [Fact]
    public void The_scripts_see_exactly_the_instance_the_four_operations_and_the_five_fields()
    {
        // Run returns the first value of pcall, so a member counts as visible when reading it does
        // not raise, even if its value is nil.
        foreach (var member in new[] { "Init", "CreatRewardAd", "StartLoadReward", "ShowRewardAd", "OnInitSuccess", "OnAdPlayed", "OnAdLoaded", "OnRewardedAdHidden", "OnReceiveReward" })
            Assert.Equal(true, Run($"return pcall(function() return ads.{member} end)"));
        Assert.Equal(true, Run("return CS.Kavrogame.AdMobManager.Instance == ads"));
        // A hidden name may either raise or read as nil; both count as hidden.
        foreach (var hidden in new[] { "Reset", "_rewardedAd", "Current" })
            Assert.NotEqual(true, Run($"local ok, v = pcall(function() return ads.{hidden} end) return ok and v ~= nil"));
        Assert.Equal(false, Run("return CS.Kavrogame.StorePanelPurchaseManager.isInited"));
    }
}
