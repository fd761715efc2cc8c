/*
 * Checks how QualityManager picks a quality level, loads its settings, applies a level and raises
 * its event. Most tests call Start, which prepares a module, runs Init and settles the bed's
 * loads, and then compare the manager's static state with what the bed recorded: preferences,
 * analytics events, log lines, bundle holds and the requested resolution. MobileQualityModule
 * exercises the real policy, while RecordingModule fixes the level and notes the heights it is
 * asked for. The manager's state is static, so the class joins the process state collection and
 * removes its handler on disposal.
 */
using Engine.Diagnostics;
using Engine.Platform;
using Kavrogame.Quality;
using Kavrogame.Quality.Module;
using Kavrogame.Quality.Module.Impl;

namespace Host.Tests.presentation.quality;

[Collection(ProcessStateCollection.Name)]
public sealed class QualityManagerTests : IDisposable
{
    private QualityBed _bed = new();
    /// <summary>
    /// Holds the value of curLevel at the moment of each event, not the level that was applied. The
    /// two differ when SetLevel is called directly or when a first start applies a level before
    /// storing it in curLevel.
    /// </summary>
    private readonly List<int> _raisedAtCurLevel = [];

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can remove the same handler from the
    /// static event. The subscription has to survive Rebuild, since tests that rebuild still expect
    /// recorded events.
    /// </summary>
    public QualityManagerTests() => QualityManager.OnQualityChanged += Record;

    public void Dispose()
    {
        QualityManager.OnQualityChanged -= Record;
        _bed.Dispose();
    }

    private void Record() => _raisedAtCurLevel.Add(QualityManager.curLevel);

    /// <summary>
    /// Disposes the old bed before creating the next. A null settings or devices argument makes
    /// that asset missing. Call this before setting preferences or the GPU name, because both are
    /// reached through the bed in use.
    /// </summary>
    private void Rebuild(string? settings = QualityBed.ThreeLevels, string? devices = QualityBed.Devices, int width = 1920, int height = 1080)
    {
        _bed.Dispose();
        _bed = new QualityBed(settings, devices, width, height);
    }

    /// <summary>
    /// The order matters: Init throws when no module is prepared, and it returns before its loads
    /// end, so results can be read only after Settle.
    /// </summary>
    private void Start(IQualityModule module)
    {
        QualityManager.PrepareModules(module);
        QualityManager.Init();
        _bed.Settle();
    }

    private Preferences Prefs => _bed.World.Preferences;

    /// <summary>
    /// Answers a fixed level and records target heights instead of resizing, which lets a test
    /// count how often a level was applied. With level 0 a start loads the settings but applies
    /// nothing.
    /// </summary>
    private sealed class RecordingModule(int level) : IQualityModule
    {
        public List<int> Heights { get; } = [];
        public int GetQualityLevel() => level;
        public void TrySetResolution(int targetHeight) => Heights.Add(targetHeight);
    }

    [Fact]
    public void A_stored_level_is_applied_when_the_settings_arrive_without_reading_the_device_table()
    {
        Prefs.SetInt("QualityLevel", 3);
        QualityManager.PrepareModules(new MobileQualityModule());
        QualityManager.Init();
        Assert.Equal(0, QualityManager.curLevel); // Init returns before anything has loaded
        _bed.Settle();

        Assert.Equal(3, QualityManager.curLevel);
        Assert.Equal([3], _raisedAtCurLevel);
        // The two detail levels run in opposite directions with these settings: level 1 gives
        // particle 1 and spine 3, level 2 gives 2 and 2, level 3 gives 3 and 1.
        Assert.Equal((3, 1), (QualityManager.GetParticleLOD(), QualityManager.GetSpineLOD()));
        Assert.Equal(new ScreenResolution(1920, 1080, true), _bed.World.App.RequestedResolution);
        Assert.Null(QualityBed.Holds(QualityBed.DevicesBundle));
        Assert.DoesNotContain(_bed.Load.Infos.Concat(_bed.Load.Errors), m => m.Contains("DevicesInfo", StringComparison.Ordinal));
        Assert.Empty(_bed.Events);
        Assert.Equal(1, QualityBed.Holds(QualityBed.SettingsBundle)); // the settings stay loaded
    }

    /// <summary>
    /// A stored value of -1 means that no preference is written, while 0 and 4 lie just outside the
    /// valid range 1 to 3 and must be treated as absent. The lookup is case-sensitive: "Mali-G52"
    /// gives 1, but "mali-g52" gets 2, the same as a GPU that is not listed.
    /// </summary>
    public static TheoryData<string, int, string, int> FirstStarts => new()
    {
        { "stored 0, listed GPU", 0, "Mali-G52", 1 },
        { "stored 4, listed GPU", 4, "Adreno (TM) 640", 3 },
        { "nothing stored, listed GPU", -1, "Adreno (TM) 640", 3 },
        { "GPU listed in another case", 0, "mali-g52", 2 },
        { "GPU not listed", 4, "llvmpipe (LLVM 15.0.6, 256 bits)", 2 },
    };

    [Theory]
    [MemberData(nameof(FirstStarts))]
    public void Without_a_valid_stored_level_the_table_decides_stores_applies_and_reports_once(string because, int stored, string gpu, int expected)
    {
        _ = because;
        if (stored >= 0) Prefs.SetInt("QualityLevel", stored);
        _bed.World.App.GraphicsDeviceName = gpu;

        Start(new MobileQualityModule());

        Assert.Equal([0], _raisedAtCurLevel); // curLevel stays 0 until the table has been read and the level applied
        Assert.Equal(expected, QualityManager.curLevel);
        Assert.Equal(expected, Prefs.GetInt("QualityLevel"));
        Assert.Equal(expected, new Preferences(Prefs.FilePath).GetInt("QualityLevel")); // saved at once
        var sent = Assert.Single(_bed.Events);
        Assert.Equal("GraphicsDevice", sent.Name);
        Assert.Equal([new KeyValuePair<string, object?>("GraphicsDeviceName", gpu)], sent.Properties);
        Assert.Null(QualityBed.Holds(QualityBed.DevicesBundle)); // the table is released once read

        // The next start finds the stored level: no second table read, no second event.
        _raisedAtCurLevel.Clear();
        // With a stored level, curLevel is set before the level is applied, so the event now sees
        // the expected level where the first start saw 0.
        Start(new MobileQualityModule());
        Assert.Equal([expected], _raisedAtCurLevel);
        Assert.Single(_bed.Events);
    }

    [Fact]
    public void A_device_listed_twice_keeps_its_first_entry_with_a_warning()
    {
        _bed.World.App.GraphicsDeviceName = "Mali-G52";
        Start(new MobileQualityModule());

        Assert.Equal(1, QualityManager.curLevel);
        Assert.Contains(_bed.Load.Warnings, m => m.Contains("\"Mali-G52\" is listed more than once", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_device_table_applies_the_default_level_for_this_run_without_storing_or_reporting_it()
    {
        Rebuild(devices: null);
        // This GPU gives level 3 when the table loads, so the level asserted below cannot have
        // come from a lookup.
        _bed.World.App.GraphicsDeviceName = "Adreno (TM) 640";
        Start(new MobileQualityModule());

        Assert.Equal(BaseQualityModule.DEFAULT_LEVEL, QualityManager.curLevel);
        Assert.Equal([0], _raisedAtCurLevel);
        Assert.False(Prefs.HasKey("QualityLevel"));
        Assert.Empty(_bed.Events);
        Assert.Contains(_bed.Load.Errors, m => m.Contains("did not load as a device table", StringComparison.Ordinal));
    }

    /// <summary>
    /// The other side follows from the aspect ratio. Level 1 is 960 x 540, so a 1000 x 700 screen
    /// gets height 540 and width 540 * 1000 / 700 = 771.4, cut to 771. A square screen is handled
    /// like a portrait one and takes the long side, 960, as its height.
    /// </summary>
    public static TheoryData<string, int, int, int, ScreenResolution> Screens => new()
    {
        // Level 2 is 1280 x 720: a landscape screen takes its short side as height, a portrait one its long side.
        { "landscape", 1920, 1080, 2, new ScreenResolution(1280, 720, true) },
        { "portrait", 1080, 1920, 2, new ScreenResolution(720, 1280, true) },
        { "square", 1000, 1000, 1, new ScreenResolution(960, 960, true) },
        { "width truncated", 1000, 700, 1, new ScreenResolution(771, 540, true) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_resolution_keeps_the_screens_aspect_ratio(string because, int width, int height, int level, ScreenResolution expected)
    {
        _ = because;
        Rebuild(width: width, height: height);
        // Starting with level 0 loads the settings without a resize, and the mobile module is
        // swapped in afterwards. The request checked below therefore comes from SetLevel alone.
        // Preparing another module keeps the loaded settings, so no second Init is needed.
        Start(new RecordingModule(0));
        QualityManager.PrepareModules(new MobileQualityModule());

        QualityManager.SetLevel(level);

        Assert.Equal(expected, _bed.World.App.RequestedResolution);
        Assert.Equal((expected.Width, expected.Height), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Applying_a_level_again_repeats_the_resize_and_the_event_and_leaves_curLevel_alone()
    {
        var module = new RecordingModule(0);
        Start(module);
        // The value 7 is no valid level, which makes it visible that SetLevel neither reads nor
        // overwrites curLevel.
        QualityManager.curLevel = 7; // as a script may write it

        QualityManager.SetLevel(2);
        QualityManager.SetLevel(2);

        Assert.Equal([720, 720], module.Heights);
        Assert.Equal([7, 7], _raisedAtCurLevel);
        Assert.Equal(7, QualityManager.curLevel);
        Assert.False(Prefs.HasKey("QualityLevel"));
    }

    /// <summary>
    /// 0 and 4 are the nearest values on either side of the valid range, and -1 covers negatives.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_level_outside_one_to_three_raises_and_changes_nothing(int level)
    {
        var module = new RecordingModule(1);
        Start(module);

        var e = Assert.Throws<ArgumentException>(() => QualityManager.SetLevel(level));

        Assert.Equal("invalid graphics level, please check your code.", e.Message);
        // The start applied level 1, and its detail levels must still stand after the failed call.
        Assert.Equal((1, 3), (QualityManager.GetParticleLOD(), QualityManager.GetSpineLOD()));
        Assert.Equal([540], module.Heights); // only the start's level 1
        Assert.Single(_raisedAtCurLevel);
    }

    /// <summary>
    /// In the last row the array has three items, but the null one is not counted, so the error
    /// reports 2, just as for a list of two.
    /// </summary>
    public static TheoryData<string, string?, string> UnusableSettings => new()
    {
        { "missing", null, "did not load as quality settings" },
        { "two entries", """{ "Settings": [ { "Level": 1 }, { "Level": 2 } ] }""", "holds 2 settings, fewer than the 3 levels need" },
        { "a null entry", """{ "Settings": [ { "Level": 1 }, null, { "Level": 3 } ] }""", "holds 2 settings, fewer than the 3 levels need" },
    };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void Unusable_settings_count_as_none_their_handle_goes_and_SetLevel_only_logs(string because, string? settings, string error)
    {
        _ = because;
        Rebuild(settings: settings);
        var module = new RecordingModule(3);
        Start(module);

        Assert.Contains(_bed.Load.Errors, m => m.Contains(error, StringComparison.Ordinal));
        Assert.Null(QualityBed.Holds(QualityBed.SettingsBundle));
        // The module's answer reaches curLevel even though no settings exist to apply it, so
        // curLevel alone does not prove that a level took effect.
        Assert.Equal(3, QualityManager.curLevel);
        QualityManager.SetLevel(2);
        Assert.Empty(module.Heights);
        Assert.Empty(_raisedAtCurLevel);
        Assert.Equal((0, 0), (QualityManager.GetParticleLOD(), QualityManager.GetSpineLOD()));
        Assert.Contains(_bed.Load.Errors, m => m.Contains("graphics level 2 not applied: no quality settings are loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_first_level_the_detail_levels_read_0_and_SetLevel_without_settings_logs()
    {
        Assert.Equal((0, 0), (QualityManager.GetParticleLOD(), QualityManager.GetSpineLOD()));

        // No Init has run, so there are no settings yet. A valid level is then logged and ignored
        // instead of raising.
        QualityManager.SetLevel(1);

        Assert.Empty(_raisedAtCurLevel);
        Assert.Null(_bed.World.App.RequestedResolution);
        Assert.Throws<InvalidOperationException>(QualityManager.Init); // no module prepared
    }

    [Fact]
    public void A_new_Init_releases_the_previous_settings_and_a_superseded_load_is_dropped()
    {
        Start(new RecordingModule(2));
        Assert.Equal(1, QualityBed.Holds(QualityBed.SettingsBundle));
        // Kept to prove by identity that the restart replaced the handle. The hold count is 1
        // before and after, so it could not show this.
        var first = QualityManager.s_settingsHandle;

        // Two restarts in a row: the first one's load ends after the second began, and only the second counts.
        var module = new RecordingModule(1);
        QualityManager.PrepareModules(module);
        QualityManager.Init();
        QualityManager.Init();
        _bed.Settle();

        Assert.Equal(1, QualityBed.Holds(QualityBed.SettingsBundle));
        Assert.NotSame(first, QualityManager.s_settingsHandle);
        // A superseded load that still counted would apply level 1 twice and give [540, 540]. The
        // single hold above likewise shows that its handle was released.
        Assert.Equal([540], module.Heights);
        Assert.Equal(1, QualityManager.curLevel);
    }

    [Fact]
    public void A_screen_without_a_size_keeps_its_resolution_but_the_level_still_applies()
    {
        Rebuild(width: 0, height: 0);
        var module = new RecordingModule(2);
        Start(module);

        // The module was never asked for a height, so the size check comes before the call to it.
        // The event and the detail levels do not depend on the resize.
        Assert.Empty(module.Heights);
        Assert.Equal([2], _raisedAtCurLevel);
        Assert.Equal(2, QualityManager.GetParticleLOD());
        Assert.Contains(_bed.Load.Warnings, m => m.Contains("the screen has no size yet (0x0)", StringComparison.Ordinal));

        QualityManager.PrepareModules(new MobileQualityModule());
        new MobileQualityModule().TrySetResolution(720); // called directly, it does not divide by zero either
        Assert.Null(_bed.World.App.RequestedResolution);
    }

    [Fact]
    public void The_dummy_policy_answers_the_highest_level_and_never_resizes()
    {
        // Level 3 is applied here as well, but this module leaves the screen alone, so no
        // resolution is requested.
        Start(new DummyQualityModule());

        Assert.Equal(3, QualityManager.curLevel);
        Assert.Null(_bed.World.App.RequestedResolution);
        Assert.Equal("QualityLevel", new DummyQualityModule().LevelKey);
    }
}
