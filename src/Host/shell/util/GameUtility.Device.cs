using Engine.Core;
using Engine.Platform;

namespace Kavrogame;

public static partial class GameUtility
{
    /// <summary>Shortest screen diagonal, in inches, of a tablet.</summary>
    public const double TabletDiagonalInches = 7.0;

    private static DeviceInfo Device => World.Current.App.Device;

    /// <summary>Whole hours of the local zone's base offset from UTC, truncated toward zero (+05:30 gives 5, -03:30 gives -3).</summary>
    public static int GetBaseUtcOffset() => Device.LocalTimeZone.BaseUtcOffset.Hours;

    public static string GetTimeZoneStandName() => Device.LocalTimeZone.StandardName;

    public static string GetTimeZoneDisplayName() => Device.LocalTimeZone.DisplayName;

    public static TimeZoneInfo GetTimeZoneInfo() => Device.LocalTimeZone;

    public static bool IsConnectToWifi() => Device.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static string GetDeviceType() => Device.DeviceType switch
    {
        DeviceType.Handheld => CheckIsTablet() ? "pad" : "phone",
        DeviceType.Console => "console",
        DeviceType.Desktop => "pc",
        _ => "unknown",
    };

    /// <summary>True when the screen diagonal is at least 7 inches; false when the screen's dpi is unknown.</summary>
    public static bool CheckIsTablet()
    {
        var app = World.Current.App;
        if (!(app.Dpi > 0)) return false;
        double width = app.ScreenWidth, height = app.ScreenHeight;
        return Math.Sqrt(width * width + height * height) / app.Dpi >= TabletDiagonalInches;
    }

    /// <summary>Real milliseconds since the start, from the engine's monotonic clock, truncated to 32 bits.</summary>
    public static int GetRealTimeMSFromGameStart() => (int)(Time.RealtimeSinceStartup * 1000);
}
