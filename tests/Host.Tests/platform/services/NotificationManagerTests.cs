using Kavrogame;
using Sdk.LocalNotifications;

namespace Host.Tests.platform.services;

[Collection(ProcessStateCollection.Name)]
public sealed class NotificationManagerTests : IDisposable
{
    private readonly ServicesBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// A launch id becomes its decimal text, sign included: -7 gives "-7" and still counts as
    /// entered by notification. Only null means a normal start, and then Title stays null, not
    /// empty.
    /// </summary>
    public static TheoryData<string, int?, bool, string?> Launches => new()
    {
        { "from notification 42", 42, true, "42" },
        { "from notification -7", -7, true, "-7" },
        { "a normal start", null, false, null },
    };

    [Theory, MemberData(nameof(Launches))]
    public void Init_reads_the_launching_notification(string row, int? id, bool entered, string? title)
    {
        _ = row;
        // The option must be in place before Init, because Init is the call that reads it.
        _bed.Sdks.Notifications.Options.LaunchNotificationId = id;
        NotificationManager.Instance.Init();
        Assert.Equal((entered, title), (NotificationManager.Instance.EnterGameByNotification, NotificationManager.Instance.Title));
    }

    [Fact]
    public void Init_registers_the_default_channel_and_a_running_app_handler_that_changes_nothing()
    {
        NotificationManager.Instance.Init();
        var channel = Assert.Single(_bed.Sdks.Notifications.Channels);
        Assert.Equal(("default_channel", "Default Channel", "For Generic notifications", Importance.High),
            (channel.Id, channel.Name, channel.Description, channel.Importance));
        // Pins the number behind the enum member; renumbering Importance would pass the comparison
        // above and fail here.
        Assert.Equal(4, (int)channel.Importance);
        Assert.False(channel.CanBypassDnd || channel.CanShowBadge || channel.EnableLights || channel.EnableVibration);
        Assert.Null(channel.VibrationPattern);
        Assert.Equal(0, channel.LockScreenVisibility);
        Assert.Equal(1, _bed.Sdks.Notifications.ReceivedHandlerCount);
        // No launch id was set, so the flag is false after Init. A notification received while the
        // app runs must not turn it true.
        _bed.Sdks.Notifications.RaiseReceived(new NotificationIntentData(5, "default_channel"));
        Assert.False(NotificationManager.Instance.EnterGameByNotification);
    }

    [Fact]
    public void Sending_and_pausing_after_init_schedule_nothing()
    {
        NotificationManager.Instance.Init();
        // The baseline is taken after Init, so whatever Init itself records is already counted and
        // only entries added by the two calls below could change the number.
        var journal = _bed.Sdks.Notifications.Journal.Entries.Count;
        NotificationManager.Instance.SendNotification("id", "t", "s", "b", true, 1, 2, 3, 4, 2030);
        NotificationManager.Instance.OnApplicationPause("id");
        Assert.Equal(journal, _bed.Sdks.Notifications.Journal.Entries.Count);
    }

    [Fact]
    public void Sending_or_pausing_before_init_raises_a_clear_error_to_the_script()
    {
        var error = Assert.Throws<InvalidOperationException>(() => NotificationManager.Instance.OnApplicationPause("x"));
        Assert.Contains("before NotificationManager.Init", error.Message);
        // The same rule seen from Lua: pcall turns the exception into false plus its text, which
        // must name the method that was called too early.
        var script = _bed.Run("""
            local ok, e = pcall(function()
                CS.Kavrogame.NotificationManager.Instance:SendNotification("id", "t", "s", "b", false, 1, 2, 3, 4, 2030)
            end)
            return tostring(ok) .. "|" .. tostring(e)
            """) as string;
        Assert.StartsWith("false|", script);
        Assert.Contains("NotificationManager.SendNotification was called before NotificationManager.Init", script);
    }

    [Fact]
    public void The_scripts_read_the_launch_fields()
    {
        _bed.Sdks.Notifications.Options.LaunchNotificationId = 42;
        // EnterGameByNotification needs tostring because Lua cannot concatenate a boolean, whereas
        // Title is already a string here.
        var read = _bed.Run("""
            local n = CS.Kavrogame.NotificationManager.Instance
            n:Init()
            return tostring(n.EnterGameByNotification) .. "|" .. n.Title
            """);
        Assert.Equal("true|42", read);
    }
}
