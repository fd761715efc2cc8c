using Engine.Core;
using Engine.Platform;

namespace TestSupport;

/// <summary>
/// A world on a manual clock in a temporary data folder; each step advances the clock first. Its platform SDKs are
/// manual-mode stand-ins of its own, so nothing a test's scripts start is answered unless the test answers it.
/// A data folder the test names is its own and stays; the package folder is the data folder unless named.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool _ownsDataDir;

    public TestWorld(double frameSeconds = 1.0 / 60, string? dataDir = null, string? packageDir = null)
    {
        FrameSeconds = frameSeconds;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("engine-tests-").FullName;
        World = new World(new WorldOptions { Clock = Clock, PersistentDataPath = DataDir, PackagePath = packageDir ?? DataDir });
        World.App.UrlOpener = Urls;
        World.App.TargetFrameRate = 0;
        Sdks = ManualSdks.Install(World);
    }

    public ManualSdks Sdks { get; }

    public ManualClock Clock { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public World World { get; }
    public string DataDir { get; }
    public double FrameSeconds { get; set; }

    public void Step(int frames = 1)
    {
        World.BindMainThread(); // test frameworks may run set-up and test body on different threads
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            World.Loop.Step();
        }
    }

    /// <summary>
    /// Steps frames, with short real pauses, until <paramref name="done"/> holds or <paramref name="realSeconds"/>
    /// of real time pass (for work on other threads or the display); true when it holds.
    /// </summary>
    public bool StepUntil(Func<bool> done, double realSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds >= realSeconds) return false;
            Step();
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose()
    {
        World.Dispose();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
