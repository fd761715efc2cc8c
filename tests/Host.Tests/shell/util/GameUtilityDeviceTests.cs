/*
 * Sets device properties on a test world's App and checks what the static GameUtility queries
 * derive from them. No world is passed to those calls: they find the values of the world that
 * _world created, so each test sets its inputs there before asking. Disposal ends that world after
 * each test case.
 */
using Engine.Platform;
using Kavrogame;
using TestSupport;

namespace Host.Tests.shell.util;

public sealed class GameUtilityDeviceTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("India", 5, 30, 5)]
    [InlineData("Newfoundland", -3, -30, -3)]
    [InlineData("Nepal", 5, 45, 5)]
    [InlineData("Utc", 0, 0, 0)]
    [InlineData("Far behind", -11, 0, -11)]
    public void Time_zone_comes_from_the_injected_zone(string name, int hours, int minutes, int expected)
    {
        // The expected offset is the whole hours cut toward zero: 5:30 gives 5 and -3:30 gives -3,
        // where rounding down would give -4.
        var zone = TimeZoneInfo.CreateCustomTimeZone(name, new TimeSpan(hours, minutes, 0), name + " display", name + " standard");
        _world.World.App.Device.LocalTimeZone = zone;
        Assert.Equal(expected, GameUtility.GetBaseUtcOffset());
        Assert.Equal(name + " standard", GameUtility.GetTimeZoneStandName());
        Assert.Equal(name + " display", GameUtility.GetTimeZoneDisplayName());
        Assert.Same(zone, GameUtility.GetTimeZoneInfo());
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Wifi_only_on_a_local_area_network(NetworkReachability reach, bool expected)
    {
        _world.World.App.Device.ReachabilityOverride = reach;
        Assert.Equal(expected, GameUtility.IsConnectToWifi());
    }

    /// <summary>
    /// The handheld rows turn on the screen diagonal in inches, which is the pixel diagonal divided
    /// by dpi. 1080x1920 at 440 is about 5.0, a phone; 1536x2048 at 264 is 2560 / 264, about 9.7, a
    /// pad; 420x560 at 100 is exactly 7.0, still a pad. A dpi of zero or less gives no usable size
    /// and answers phone.
    /// </summary>
    [Theory]
    [InlineData("phone at 440 dpi", DeviceType.Handheld, 1080, 1920, 440f, "phone")]
    [InlineData("9.7 inch tablet", DeviceType.Handheld, 1536, 2048, 264f, "pad")]
    [InlineData("exactly 7 inches", DeviceType.Handheld, 420, 560, 100f, "pad")]
    [InlineData("unknown dpi", DeviceType.Handheld, 1536, 2048, 0f, "phone")]
    [InlineData("negative dpi", DeviceType.Handheld, 1536, 2048, -1f, "phone")]
    [InlineData("console", DeviceType.Console, 1920, 1080, 96f, "console")]
    [InlineData("desktop", DeviceType.Desktop, 1920, 1080, 96f, "pc")]
    [InlineData("unknown", DeviceType.Unknown, 1920, 1080, 96f, "unknown")]
    public void Device_type(string row, DeviceType kind, int width, int height, float dpi, string expected)
    {
        _ = row;
        var app = _world.World.App;
        app.Device.DeviceType = kind;
        app.ScreenWidth = width;
        app.ScreenHeight = height;
        app.Dpi = dpi;
        Assert.Equal(expected, GameUtility.GetDeviceType());
        if (kind == DeviceType.Handheld) Assert.Equal(expected == "pad", GameUtility.CheckIsTablet());
    }

    [Fact]
    public void Real_time_in_whole_milliseconds()
    {
        // 1.2349 s is 1234.9 ms and must read 1234, so the fraction is cut, not rounded. Ten
        // seconds more gives 11234.
        _world.Clock.Advance(1.2349);
        Assert.Equal(1234, GameUtility.GetRealTimeMSFromGameStart());
        _world.Clock.Advance(10);
        Assert.Equal(11234, GameUtility.GetRealTimeMSFromGameStart());
    }
}
