/*
 * Checks that the manager's time stamps count from 1970 in local time and not in UTC. The world
 * gets a fixed clock and a made-up time zone, so the expected numbers don't depend on the machine.
 * The current time and the token expiry stored at login must show the same shift.
 */
using Sdk.Facebook;

namespace Host.Tests.platform.social;

[Collection(ProcessStateCollection.Name)]
public sealed class FacebookTimeStampTests : IDisposable
{
    private static readonly DateTimeOffset s_now = new(2026, 12, 27, 10, 30, 15, 123, TimeSpan.Zero);
    private readonly FacebookBed _bed = new();

    public FacebookTimeStampTests()
    {
        _bed.World.World.BindMainThread();
        _bed.World.World.App.Device.WallClock = new FixedClock(s_now);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The shift is minus the offset in milliseconds: 8 hours x 3,600,000 = 28,800,000, subtracted
    /// east of UTC and added west of it.
    /// </summary>
    public static TheoryData<string, int, long> Zones => new()
    {
        { "UTC equals Unix milliseconds", 0, 0 },
        { "UTC+8 is 28,800,000 less", 8, -28_800_000 },
        { "UTC-5 is 18,000,000 more", -5, 18_000_000 },
    };

    [Theory, MemberData(nameof(Zones))]
    public void Time_stamps_count_from_the_local_time_epoch(string row, int hours, long shift)
    {
        _ = row;
        _bed.World.World.App.Device.LocalTimeZone = TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(hours), "Test", "Test");
        var unix = s_now.ToUnixTimeMilliseconds();
        Assert.Equal(unix + shift, Convert.ToInt64(_bed.Run("return fb:GetCurTimeZoneTimeStamp()")));

        var expiry = s_now.UtcDateTime.AddDays(60);
        _bed.Run("fb:FBLogin(1)");
        // The login completes on a worker thread, and the step lets the main thread act on it.
        // Only then is the profile query pending.
        _bed.Sdk.Pending.Next<FacebookLoginResult>("Login").CompleteOnWorker(FacebookLoginResult.Success(new FacebookAccessToken("t", expiry)));
        _bed.Step();
        _bed.Graph("me?fields=name,id,email").Complete(FacebookGraphResult.Json("""{"name":"A","id":"1"}"""));
        Assert.Equal(new DateTimeOffset(expiry).ToUnixTimeMilliseconds() + shift, _bed.Manager.mUser.tokenExpireTime);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
