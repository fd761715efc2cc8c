/*
 * Exercises the platform side of a TestWorld: screen size, stored preferences, opening of URLs and
 * the quit event. Each test gets its own world, acts through the static or world-owned services
 * and reads the effect back from the world. Several tests also check that a refused call or an
 * unreadable file leaves usable state behind.
 */
using Engine.Platform;

using TestSupport;

namespace Engine.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Without_a_window_the_gpu_name_is_empty_and_a_set_resolution_is_the_reported_screen_size()
    {
        Assert.Equal("", SystemInfo.GraphicsDeviceName);
        Assert.Null(_t.World.App.RequestedResolution);

        // The request is recorded on the App, and Screen is read only after a step has passed.
        Screen.SetResolution(1280, 720, fullScreen: true);
        _t.Step();

        Assert.Equal(new ScreenResolution(1280, 720, true), _t.World.App.RequestedResolution);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 720, fullScreen: true));
        // The refused width of 0 must not replace the earlier request.
        Assert.Equal(new ScreenResolution(1280, 720, true), _t.World.App.RequestedResolution);
    }

    [Fact]
    public void Preferences_round_trip_through_the_file_and_a_corrupt_file_is_ignored()
    {
        var prefs = _t.World.Preferences;
        prefs.SetString("DeviceId", "abc");
        prefs.SetInt("QualityLevel", 3);
        prefs.SetFloat("Volume", 0.25f);
        prefs.Save();

        // A second instance on the same path has to read the file, so it proves what Save wrote
        // and not what the first instance holds in memory.
        var reread = new Preferences(prefs.FilePath);
        Assert.Equal("abc", reread.GetString("DeviceId"));
        Assert.Equal(3, reread.GetInt("QualityLevel"));
        Assert.Equal(0.25f, reread.GetFloat("Volume"));
        Assert.Equal(7, reread.GetInt("DeviceId", 7)); // wrong type reads as the default
        Assert.False(File.Exists(prefs.FilePath + ".tmp"));

        File.WriteAllText(prefs.FilePath, "{ not json");
        // Unreadable JSON must not make the constructor throw; the keys simply count as absent.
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
        // Checks the recorder as well as the return value, so a refused URL must not reach the
        // opener at all.
        Assert.Equal(opened ? 1 : 0, _t.Urls.Opened.Count);
    }

    [Fact]
    public void A_run_of_n_frames_ends_with_one_quit_event_reaching_behaviours()
    {
        _t.World.BindMainThread();
        var quits = 0;
        _t.World.App.Quitting += () => quits++;
        var probe = new Engine.Scene.SceneObject("q").AddComponent<QuitProbe>();
        // Two runs on one loop give 3 + 1 = 4 frames, yet the event and the behaviour hook must
        // each fire once in total.
        _t.World.Loop.Run(3);
        _t.World.Loop.Run(1);
        Assert.Equal(1, quits);
        Assert.Equal(1, probe.Quits);
        Assert.Equal(4, _t.World.Time.FrameCount);
    }

    private sealed class QuitProbe : Engine.Scene.Behaviour
    {
        public int Quits;
        protected internal override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void Preferences_refuse_non_finite_floats_and_survive_a_file_with_repeated_keys()
    {
        var prefs = _t.World.Preferences;
        // JSON has no number form for NaN, so the value is refused when set, and the store can
        // still be saved afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("vol", float.NaN));
        prefs.SetInt("ok", 1);
        prefs.Save();
        Assert.Equal(1, new Preferences(prefs.FilePath).GetInt("ok"));

        // This text parses as JSON but repeats a key; neither value is picked, and the key reads
        // as absent.
        File.WriteAllText(prefs.FilePath, """{ "a": 1, "a": 2 }""");
        Assert.False(new Preferences(prefs.FilePath).HasKey("a"));
    }
}
