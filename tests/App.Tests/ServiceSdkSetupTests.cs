using System.Collections;
using App;
using Engine.Core;
using Engine.Platform;
using Kavrogame;
using Sdk.Analytics;
using Sdk.Android;
using Sdk.Attribution;
using Sdk.LocalNotifications;
using Sdk.Push;
using Sdk.Support;
using Settings;
using TestSupport;

namespace App.Tests;

/// <summary>
/// Installing the services touches static state such as AnalyticsService.Default, and one test runs
/// the application itself, so these tests must not overlap with others.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ServiceSdkSetupTests
{
    /// <summary>
    /// Without overrides an empty table is passed, which leaves the shipped values as they are.
    /// </summary>
    private static HostSettings Shipped(Hashtable? overrides = null) =>
        SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), overrides ?? new Hashtable());

    [Fact]
    public void The_launch_options_and_the_shipped_settings_reach_the_stand_ins_and_the_bridges()
    {
        var settings = Shipped(new Hashtable { ["GAMEHOST__Sdk__Push__DependencyStatus"] = "UnavailableDisabled" });
        // The short action "send" becomes the full Android action name. The intent text and launch
        // URL pass through unparsed, while the notification id becomes a number.
        var options = AppOptions.Parse(["--launch-notification", "42", "--intent-action", "send", "--intent-type", "101Pexo",
            "--intent-text", "a=1&uid=77", "--launch-url", "x&u=5"]);
        using var bed = new TestWorld();

        ServiceSdkSetup.Install(bed.World, settings.Sdk, options);

        var sdks = Sdk.Platform.PlatformSdks.For(bed.World);
        Assert.Equal(DependencyStatus.UnavailableDisabled, Assert.IsType<DesktopPushMessagingSdk>(sdks.Get<IPushMessagingSdk>()).Options.DependencyStatus);
        Assert.Equal(42, Assert.IsType<DesktopLocalNotifications>(sdks.Get<ILocalNotifications>()).Options.LaunchNotificationId);
        var support = Assert.IsType<DesktopSupportChatSdk>(sdks.Get<ISupportChatSdk>());
        Assert.Equal((2, 2.0), (support.Options.UnreadCount, support.Options.PollSeconds));
        Assert.Equal("{\"status\":\"Organic\"}", Assert.IsType<DesktopAttributionSdk>(sdks.Get<IAttributionSdk>()).Options.ConversionData);
        var android = Assert.IsType<DesktopAndroidBridge>(sdks.Get<IAndroidBridge>()).Options;
        Assert.Equal(("android.intent.action.SEND", "101Pexo", "a=1&uid=77", "x&u=5"), (android.IntentAction, android.IntentType, android.IntentText, android.LaunchUrl));
        Assert.Equal("DesktopTestDevKey00001", bed.World.Services.Find<AttributionSdkSettings>()!.DevKey);
        Assert.Equal("invalid.desktop.partner", bed.World.Services.Find<AndroidSdkSettings>()!.PartnerPackage);
        // Only the shape of the key is checked: capital letters, "_app_" and 32 lowercase hex
        // digits.
        Assert.Matches("^[A-Z]+_app_[0-9a-f]{32}$", bed.World.Services.Find<SupportSdkSettings>()!.AppKey);
    }

    [Fact]
    public void Without_launch_options_the_intent_is_main_without_a_type_and_the_distinct_id_is_kept_per_folder()
    {
        using var bed = new TestWorld();
        ServiceSdkSetup.Install(bed.World, Shipped().Sdk, AppOptions.Parse([]));
        // Called directly to see the defaults: a missing type or text stays null, but a missing
        // launch URL becomes an empty string.
        var android = ServiceSdkSetup.Android(new AndroidSdkSettings(), AppOptions.Parse([]));
        Assert.Equal(("android.intent.action.MAIN", null, null, ""), (android.IntentAction, android.IntentType, android.IntentText, android.LaunchUrl));
        var id = AnalyticsService.Default.DistinctId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Loading again from the same folder must return the stored id and not create another. The
        // file holds exactly the id, with no line break.
        Assert.Equal(id, AnalyticsDistinctId.LoadOrCreate(bed.DataDir));
        Assert.Equal(id, File.ReadAllText(Path.Combine(bed.DataDir, AnalyticsDistinctId.FileName)));
    }

    /// <summary>
    /// "Broken" is no status name. "3" is listed because .NET's enum parsing accepts digits, so a
    /// number has to be refused explicitly. A poll interval of zero is refused as well as text that
    /// makes no sense.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "GAMEHOST__Sdk__Push__DependencyStatus", "Broken" },
        { "GAMEHOST__Sdk__Push__DependencyStatus", "3" },
        { "GAMEHOST__Sdk__Support__PollSeconds", "0" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Settings_out_of_range_are_refused(string key, string value)
    {
        using var bed = new TestWorld();
        // Loading stands outside the Throws check: these values pass the loader, and the refusal
        // comes from Install.
        var settings = Shipped(new Hashtable { [key] = value });
        Assert.Throws<SettingsException>(() => ServiceSdkSetup.Install(bed.World, settings.Sdk, AppOptions.Parse([])));
    }

    public static TheoryData<string, string[]> BadOptions => new()
    {
        { "notification id not a number", ["--launch-notification", "x"] },
        { "intent action other than send", ["--intent-action", "view"] },
        { "intent type without its value", ["--intent-type"] },
    };

    [Theory, MemberData(nameof(BadOptions))]
    public void Bad_launch_options_are_refused(string row, string[] args)
    {
        // The row text only labels the case in the test output; the discard marks it as
        // deliberately unused.
        _ = row;
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
    }

    [Fact]
    public void The_usage_names_the_launch_options()
    {
        foreach (var option in new[] { "--launch-notification", "--intent-action", "--intent-type", "--intent-text", "--launch-url" })
            Assert.Contains(option, AppOptions.Usage);
    }

    [Fact]
    public void An_app_started_by_the_hand_over_intent_stores_the_id()
    {
        var dir = Directory.CreateTempSubdirectory("app-handover-").FullName;
        try
        {
            var settings = new HostSettings();
            // With no embedded server and no gateway answering, the boot cannot move on during the
            // three frames.
            settings.DevServer.Embedded = false;
            settings.Gateway.DevPort = 9; // nothing listens
            var options = AppOptions.Parse(["--headless", "--frames", "3", "--data-dir", dir, "--package-dir", dir,
                "--intent-action", "send", "--intent-type", "101Pexo", "--intent-text", "a=1&uid=77"]);
            Assert.Equal(0, AppRunner.Run(options, settings));
            // A fresh Preferences object reads the file, so the id must be on disk when Run
            // returns. From the text "a=1&uid=77" the value of uid is kept: "77".
            var prefs = new Preferences(Path.Combine(dir, new WorldOptions().PreferencesFileName));
            Assert.Equal("77", prefs.GetString(AppJumpManager.AppleUserIdKey));
            Assert.Contains("Get Message From 101 :77", File.ReadAllText(Path.Combine(dir, "logs", "host.log")));
        }
        finally
        {
            // A file still held open must not fail the test or hide the result of its assertions.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
