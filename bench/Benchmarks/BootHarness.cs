/*
 * Times boots of the sample game end to end and prints them beside a baseline taken in the same
 * run. Run builds the content into a temporary folder, starts a bundle server and a gateway that
 * is given its address, then calls BootOnce for the boots it measures. Warm boots share one data
 * folder; cold boots get a new one after AddGeneratedBundles has enlarged the server's catalog, so
 * the warm part has to come first. BootOnce makes its own World but also sets static state, so
 * boots must run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using ContentBuilder;
using DevServer;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;
using Kavrogame;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Zevor;
using Sdk.Analytics;

namespace Benchmarks;

/// <summary>
/// Warm boots of the sample content through the loopback gateway and bundle server: from the boot object's first
/// frame to the scripts' "sample game started", frames stepped back to back on a manual clock (no frame pacing),
/// everything cached and the hash unchanged. The anchor, measured in the same run, is one gateway exchange by a plain
/// HttpClient against the same server. Then cold boots of a fresh installation against a server build that adds
/// generated main-group bundles (every one downloaded and checked), against curl fetching the same files over
/// loopback with as many parallel transfers as the download queue's connection limit, in the same run.
/// Arguments: [warm rounds, default 20] [generated bundles, default 300] [KiB per bundle, default 16].
/// </summary>
public sealed class BootHarness : IHarness
{
    public string Name => "boot";

    public int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var generated = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var kib = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16;
        var root = Directory.CreateTempSubdirectory("boot-bench-").FullName;
        var servers = new List<DevServerHost>();
        try
        {
            var output = Path.Combine(root, "content");
            var build = ContentBuild.Run(SampleGame(), output);
            if (!build.Succeeded) throw new InvalidOperationException(string.Join("; ", build.Errors));
            var server = ContentPaths.ServerFolder(output);
            // The bundle server goes first because the gateway module takes its address. Both
            // hosts enter the list as soon as they run, so the finally block stops what was
            // started even when a later step throws.
            var bundles = DevServerHost.StartAsync(new DevServerOptions { ContentRoot = server }).GetAwaiter().GetResult();
            servers.Add(bundles);
            var gatewayOptions = new DevServerOptions();
            gatewayOptions.Modules.Add(new GatewayModule(bundles.ContentAddress.ToString(), server));
            var gateway = DevServerHost.StartAsync(gatewayOptions).GetAwaiter().GetResult();
            servers.Add(gateway);
            var data = Path.Combine(root, "data");
            var package = Path.Combine(output, "package");

            var boots = new List<double>();
            var frames = new List<int>();
            var anchors = new List<double>();
            using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
            var url = new Uri(gateway.BaseAddress, GatewayModule.Path);
            // The bound is inclusive: 20 rounds mean 21 boots, the first of which is not recorded.
            // It also fills the shared data folder, which is what makes the later boots warm.
            for (var round = 0; round <= rounds; round++)
            {
                var (ms, stepped) = BootOnce(data, package, gateway.Port);
                // Taken right after its boot, so that both see a similar machine load. The body is
                // read to the end to time the complete exchange.
                var anchor = Stopwatch.StartNew();
                using (var reply = client.PostAsync(url, new StringContent("{}", Encoding.UTF8, "application/json")).GetAwaiter().GetResult())
                    reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                anchor.Stop();
                if (round == 0) continue; // the first boot pays for JIT and the first connections
                boots.Add(ms);
                frames.Add(stepped);
                anchors.Add(anchor.Elapsed.TotalMilliseconds);
            }

            var boot = Median(boots);
            var exchange = Median(anchors);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"warm boot, first frame to GameMain.Start(): median {boot:F1} ms (min {boots.Min():F1}, max {boots.Max():F1}) over {boots.Count} rounds, {Median(frames.Select(f => (double)f).ToList()):F0} frames (goal 300 ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"anchor, one gateway exchange by HttpClient: median {exchange:F2} ms; boot / exchange = {boot / exchange:F1}"));

            // From here on the server's catalog differs from the cached one, so no warm boot can
            // be measured any more. The defaults add 300 files of 16,384 bytes, 4,915,200 bytes in
            // all, printed as 4.7 MiB.
            var bytes = AddGeneratedBundles(server, generated, kib * 1024);
            var cold = new List<double>();
            var curl = new List<double>();
            for (var round = 0; round < 3; round++)
            {
                var (ms, _) = BootOnce(Path.Combine(root, $"cold-{round}"), package, gateway.Port);
                cold.Add(ms);
                curl.Add(Curl(bundles.ContentAddress, generated, Path.Combine(root, $"curl-{round}")));
            }
            var coldBoot = Median(cold);
            var curlTime = Median(curl);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cold boot, fresh install downloading {generated} bundles ({bytes / 1048576.0:F1} MiB): median {coldBoot:F0} ms over 3 rounds"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"anchor, curl --parallel-max {DownloaderModule.MaxConnectionLimit} fetching the same files: median {curlTime:F0} ms; boot / curl = {coldBoot / curlTime:F2}"));
            return 0;
        }
        finally
        {
            foreach (var host in servers) host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Returns the wall time and the number of frames stepped. What the data folder holds
    /// beforehand decides whether the boot is warm or cold. Only the span from activating the boot
    /// object to the start message is timed; building the scene and tearing it down stay outside.
    /// </summary>
    private static (double Milliseconds, int Frames) BootOnce(string data, string package, int gatewayPort)
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, PersistentDataPath = data, PackagePath = package });
        world.App.TargetFrameRate = 0;
        world.BindMainThread();
        // These are static and outlive a world, so they are renewed here; otherwise a boot could
        // begin with state from the one before.
        ResourceManager.DownloaderModule = new DownloaderModule();
        AnalyticsService.ResetAll();
        var sink = new StartSink();
        Log.AddSink(sink);
        try
        {
            var loading = SceneObject.CreateUI("LoadingRoot");
            loading.AddComponent<LoadBar>();
            loading.AddComponent<LaunchLoading>();
            loading.SetActive(false);
            var obj = new SceneObject("GameEntry");
            // The object stays inactive while its port and load bar are set, so both are in place
            // when activation starts the boot.
            obj.SetActive(false);
            var entry = obj.AddComponent<GameEntry>();
            entry.gatewayEndpoints.DevPort = gatewayPort;
            entry.uiLoadBar = loading;

            var watch = Stopwatch.StartNew();
            obj.SetActive(true);
            var frames = 0;
            while (!sink.Started)
            {
                if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("the boot did not reach GameMain.Start()");
                // Game time moves a sixtieth of a second per step however long the step really
                // takes: 120 frames are two game seconds even if they run in 100 ms. The timeout
                // above counts real time instead.
                clock.Advance(1.0 / 60);
                world.Loop.Step();
                frames++;
            }
            watch.Stop();

            EngineObject.Destroy(obj);
            world.Loop.Step();
            if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
            world.Loop.Step();
            return (watch.Elapsed.TotalMilliseconds, frames);
        }
        finally
        {
            Log.RemoveSink(sink);
            world.Dispose();
            ResourceProvider.UnloadAll(); // the boot object's destruction did it already, unless the boot threw first
        }
    }

    /// <summary>Adds bundles of random bytes to the server's main catalog and gives it a new hash; their total size.</summary>
    private static long AddGeneratedBundles(string server, int count, int size)
    {
        var catalogPath = Path.Combine(server, "MainCatalog.data");
        if (!Host.Bundles.Catalog.RecordStream.TryDecode(File.ReadAllBytes(catalogPath), out var root, out var error))
            throw new InvalidOperationException(error);
        var catalog = (Kavrogame.Addresssables.Common.MainCatalog)root!;
        // The fixed seed gives the same bytes in each run, which keeps runs comparable.
        var random = new Random(1);
        for (var i = 0; i < count; i++)
        {
            var data = new byte[size];
            random.NextBytes(data);
            var name = string.Create(CultureInfo.InvariantCulture, $"gen{i:D4}");
            File.WriteAllBytes(Path.Combine(server, name), data);
            catalog.mainBundleInfoMap!.Add(name, new Kavrogame.Addresssables.Common.BundleInfo(name + "v1", size,
                Kavrogame.Addresssables.Common.ChangeState.None, Kavrogame.Addresssables.Common.BundleLocation.Remote, [])
            {
                crc = System.IO.Hashing.Crc32.HashToUInt32(data),
            });
        }
        // The catalog and its hash are written after the bundle files, so whatever the catalog
        // names is already on disk. With the old hash, a client could take its cached catalog for
        // current.
        Kavrogame.Addresssables.Common.ObjectSerializer.Serialize(catalog, catalogPath);
        File.WriteAllText(Path.Combine(server, "MainCatalog.hash"), "generated-" + count);
        return (long)count * size;
    }

    /// <summary>
    /// Fetches the generated files with one curl process and returns its wall time in milliseconds,
    /// process start included. The names must be formed as in AddGeneratedBundles. The --fail
    /// option makes an HTTP error a failed transfer, so no error page is saved as a bundle.
    /// </summary>
    private static double Curl(Uri content, int count, string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-s", "--no-progress-meter", "--fail", "--parallel", "--parallel-max", DownloaderModule.MaxConnectionLimit.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        for (var i = 0; i < count; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"gen{i:D4}");
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(folder, name));
            start.ArgumentList.Add(new Uri(content, name).ToString());
        }
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed with " + process.ExitCode);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list alone. An even count gives the mean of the two
    /// middle values, for 20 samples those at indexes 9 and 10. The list must not be empty: the
    /// index would be -1 and throw.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Climbs from the program's folder until one holds GameHost.slnx, so the harness works from
    /// any build output folder below the repository root.
    /// </summary>
    private static string SampleGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return Path.Combine(dir.FullName, "samples", "game");
        }
        throw new InvalidOperationException("repository root not found");
    }

    private sealed class StartSink : ILogSink
    {
        /// <summary>
        /// Volatile, because the boot loop polls the flag while the message may be logged on
        /// another thread. It is never reset, so a boot needs a new sink.
        /// </summary>
        public volatile bool Started;

        public void Write(LogType type, string message, string stackTrace)
        {
            // The text must equal the script's message exactly; if the two differ, the boot ends
            // in the 30 second timeout.
            if (message == "sample game started") Started = true;
        }
    }
}
