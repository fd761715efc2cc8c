using System.Collections.Concurrent;
using System.IO.Hashing;
using DevServer;
using Engine.Diagnostics;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;
using TestSupport;

namespace Host.Tests.bundles.download;

/// <summary>
/// A stepped world, a loopback content server over a temporary folder, a cache folder and a queue; records the log
/// and the callbacks of each download with the frame they ran in. Everything runs synchronously on the test
/// thread: transfers are real, so tests step until a condition holds (bounded, a millisecond apart).
/// </summary>
internal sealed class DownloadBed : IDisposable
{
    private readonly LogRecorder _log;

    /// <param name="configure">Further set-up of the server, such as endpoints of its own.</param>
    public DownloadBed(double frameSeconds = 1.0 / 60, Action<DevServerOptions>? configure = null)
    {
        _log = new LogRecorder(this);
        ContentDir = Directory.CreateTempSubdirectory("download-content-").FullName;
        var options = new DevServerOptions { Port = 0, ContentRoot = ContentDir };
        configure?.Invoke(options);
        Server = Task.Run(() => DevServerHost.StartAsync(options)).GetAwaiter().GetResult();
        World = new TestWorld(frameSeconds);
        CacheDir = Path.Combine(World.DataDir, "cache");
        Log.AddSink(_log);
        Queue = new DownloaderModule();
        Queue.Init();
    }

    public TestWorld World { get; }
    public DevServerHost Server { get; }
    public DownloaderModule Queue { get; }
    public string ContentDir { get; }
    public string CacheDir { get; }

    /// <summary>Events in order: "started:tag", "completed:tag:True", "canceled:tag", "progress:tag", and "log:Type:message".</summary>
    public ConcurrentQueue<(long Frame, string Text)> Events { get; } = new();

    public IEnumerable<string> LogLines(LogType type) => _log.Lines.Where(l => l.Type == type).Select(l => l.Message);

    public long Frame => World.World.Time.FrameCount;

    public double GameTime => World.World.Time.Time;

    public static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static uint Crc(byte[] bytes) => Crc32.HashToUInt32(bytes);

    /// <summary>Puts a file on the server; returns its bytes.</summary>
    public byte[] Serve(string name, int length, int seed = 1)
    {
        var bytes = Content(length, seed);
        File.WriteAllBytes(Path.Combine(ContentDir, name), bytes);
        return bytes;
    }

    public string Url(string name) => Server.BaseAddress + "Android/" + name;

    public string ServerPath(string name) => "/Android/" + name;

    public string CachePath(string name) => Path.Combine(CacheDir, name);

    public string TempPath(string name, uint crc) => CachePath(name) + crc.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public PathStatistics Stats(string name) => Server.Statistics.Get(ServerPath(name));

    /// <summary>Queues a download of a served file whose callbacks record into <see cref="Events"/> under <paramref name="tag"/>.</summary>
    public void Download(string name, DownloadingPriority priority = DownloadingPriority.Normal, string? tag = null,
        CancellationTokenSource? cts = null, long? length = null, uint? crc = null)
    {
        var file = Path.Combine(ContentDir, name);
        var bytes = File.Exists(file) ? File.ReadAllBytes(file) : [];
        tag ??= name;
        Queue.DownloadAsestBundleAsync(cts, Url(name), length ?? bytes.Length, crc ?? Crc(bytes), CachePath(name),
            _ => Record("progress:" + tag),
            () => Record("started:" + tag),
            ok => Record("completed:" + tag + ":" + ok),
            () => Record("canceled:" + tag),
            priority);
    }

    public void Record(string text) => Events.Enqueue((Frame, text));

    public List<string> EventTexts(string prefix) => Events.Select(e => e.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public int Count(string text) => Events.Count(e => e.Text == text);

    public long FrameOf(string text) => Events.First(e => e.Text == text).Frame;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSteps"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int maxSteps = 5000, string? what = null)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            if (condition()) return;
            Thread.Sleep(1);
            World.Step();
        }

        Assert.Fail($"condition not reached after {maxSteps} frames: {what}");
    }

    /// <summary>Steps until <paramref name="task"/> has ended (its awaits resume on the frame loop); its result.</summary>
    public T Run<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, what: "task completed");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until the queue is idle.</summary>
    public void StepUntilIdle(int maxSteps = 5000) => StepUntil(() => !Queue.IsProcessing, maxSteps, "queue idle");

    public void Dispose()
    {
        Queue.Destroy();
        Log.RemoveSink(_log);
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        World.Dispose();
        try { Directory.Delete(ContentDir, recursive: true); } catch (IOException) { }
    }

    private sealed class LogRecorder(DownloadBed bed) : ILogSink
    {
        public ConcurrentQueue<(LogType Type, string Message)> Lines { get; } = new();

        public void Write(LogType type, string message, string stackTrace)
        {
            Lines.Enqueue((type, message));
            bed.Record("log:" + type + ":" + message);
        }
    }
}
