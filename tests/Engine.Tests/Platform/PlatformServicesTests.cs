using Engine.Platform;

using TestSupport;

namespace Engine.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Preferences_round_trip_through_the_file_and_a_corrupt_file_is_ignored()
    {
        var prefs = _t.World.Preferences;
        prefs.SetString("DeviceId", "abc");
        prefs.SetInt("QualityLevel", 3);
        prefs.SetFloat("Volume", 0.25f);
        prefs.Save();

        var reread = new Preferences(prefs.FilePath);
        Assert.Equal("abc", reread.GetString("DeviceId"));
        Assert.Equal(3, reread.GetInt("QualityLevel"));
        Assert.Equal(0.25f, reread.GetFloat("Volume"));
        Assert.Equal(7, reread.GetInt("DeviceId", 7)); // wrong type reads as the default
        Assert.False(File.Exists(prefs.FilePath + ".tmp"));

        File.WriteAllText(prefs.FilePath, "{ not json");
        Assert.False(new Preferences(prefs.FilePath).HasKey("DeviceId"));
    }

    [Theory]
    [InlineData("https://example.com/store", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Open_url_takes_only_http_and_https(string url, bool opened)
    {
        Assert.Equal(opened, _t.World.App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, _t.Urls.Opened.Count);
    }
}
