/*
 * Measures what the download queue costs the thread that steps the frame loop. OnLoopback supplies
 * a server and a world and disposes both afterwards. Within it, FrameCost compares frames with a
 * filled queue to idle frames, once per waiting count, and AllocationPerWaitingTask measures the
 * queuing itself. The calls share one world and server, so FrameCost has to undo its faults and
 * its time scale before it returns. OnLoopback and FrameCost also serve the throughput harness.
 */
using System.Diagnostics;
using System.Globalization;
using DevServer;
using Engine.Core;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Benchmarks;

/// <summary>
/// The download queue's main-thread cost per frame while nine transfers stall on the loopback server and many tasks
/// wait, beside an idle frame measured in the same run, and the bytes allocated per waiting task. Arguments: waiting
/// counts (default 0 1000 10000).
/// </summary>
public sealed class DownloadQueueCostHarness : IHarness
{
    private const int Frames = 3000;

    public string Name => "download-queue";

    public int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? [.. args.Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [0, 1_000, 10_000];
        var root = Directory.CreateTempSubdirectory("download-queue-").FullName;
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
            OnLoopback(root, content, (world, server) =>
            {
                foreach (var waiting in counts) FrameCost(world, server, root, waiting);
                AllocationPerWaitingTask(world, counts.Max());
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        return 0;
    }

    /// <summary>Runs <paramref name="run"/> with an unthrottled world and a loopback server of <paramref name="content"/>.</summary>
    internal static void OnLoopback(string root, string content, Action<World, DevServerHost> run)
    {
        // Starting and disposing the server run on the thread pool. The calling thread is blocked
        // in GetResult meanwhile, so an await that had to resume on that thread's synchronization
        // context would never finish.
        var server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, ContentRoot = content }))
            .GetAwaiter().GetResult();
        try
        {
            var world = new World(new WorldOptions { PersistentDataPath = Path.Combine(root, "data") });
            world.App.TargetFrameRate = 0;
            try
            {
                run(world, server);
            }
            finally
            {
                world.Dispose();
            }
        }
        finally
        {
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>Nine transfers stalled on the server hold every slot; the rest wait. Time stands still, so none times out.</summary>
    internal static void FrameCost(World world, DevServerHost server, string root, int waiting)
    {
        // Measured before the queue exists, so that subtracting it from the later figure leaves
        // the queue's share.
        var baseline = MeasureFrames(world, Frames);

        var queue = new DownloaderModule();
        queue.Init();
        var cache = Path.Combine(root, "cost");
        var content = server.ContentRoot!;
        // Three high and six normal tasks fill the nine slots. Their files must exist on the
        // server, while the waiting tasks below can name files that do not, since they are never
        // requested.
        for (var i = 0; i < 9; i++)
        {
            File.WriteAllBytes(Path.Combine(content, $"stall{i}"), new byte[100_000]);
            server.Faults.Set(server.ContentPrefix + $"stall{i}", Fault.StallAfter(0));
            queue.DownloadAsestBundleAsync(null, server.ContentAddress + $"stall{i}", 100_000, 1, Path.Combine(cache, $"stall{i}"),
                null, null, null, null, i < 3 ? DownloadingPriority.High : DownloadingPriority.Normal);
        }

        world.Time.TimeScale = 0;
        while (queue.DownloadingCount < 9) world.Loop.Step();
        for (var i = 0; i < waiting; i++)
        {
            queue.DownloadAsestBundleAsync(null, server.ContentAddress + $"w{i}", 100, 1, Path.Combine(cache, $"w{i}"),
                _ => { }, () => { }, _ => { }, () => { }, i % 2 == 0 ? DownloadingPriority.High : DownloadingPriority.Normal);
        }

        // These steps are not measured; they let the work caused by queuing the tasks settle
        // before the counters are read.
        for (var i = 0; i < 100; i++) world.Loop.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var loaded = MeasureFrames(world, Frames);
        // Counts this thread's allocations only, not those of the transfers' pool threads.
        // MeasureFrames steps three times Frames, hence the division by 9,000 in the message.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Had a waiting task started, the figure would include transfer work, so the run is given
        // up instead of printed.
        if (queue.PendingHighCount + queue.PendingNormalCount != waiting) throw new InvalidOperationException("waiting tasks started");

        Console.WriteLine($"FRAME COST with {waiting} waiting + 9 running: {loaded * 1e6:0.0} µs per frame, idle frame {baseline * 1e6:0.0} µs, queue's share {(loaded - baseline) * 1e6:0.0} µs, {allocated / (3.0 * Frames):0} bytes allocated per frame");

        // The same world and server are used again by the caller, so the queue goes, time runs
        // again and the stalls are lifted. The final step gives the loop a frame to finish the
        // teardown.
        queue.Destroy();
        world.Time.TimeScale = 1;
        for (var i = 0; i < 9; i++) server.Faults.Clear(server.ContentPrefix + $"stall{i}");
        world.Loop.Step();
    }

    /// <summary>What queuing one download costs before it starts; the addresses are made beforehand.</summary>
    private static void AllocationPerWaitingTask(World world, int count)
    {
        // At least 1,000 tasks are queued even if the arguments ask for fewer, so that one-time
        // costs hardly show in the average.
        count = Math.Max(count, 1_000);
        var urls = Enumerable.Range(0, count).Select(i => $"http://127.0.0.1:1/Android/w{i}").ToArray();
        var paths = Enumerable.Range(0, count).Select(i => $"/tmp/never/w{i}").ToArray();
        using var cts = new CancellationTokenSource();
        foreach (var source in new[] { null, cts })
        {
            // The frame loop does not run while the tasks are queued, so none starts.
            var queue = new DownloaderModule();
            queue.Init();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
            {
                queue.DownloadAsestBundleAsync(source, urls[i], 100, 1, paths[i], null, null, null, null,
                    i % 2 == 0 ? DownloadingPriority.High : DownloadingPriority.Normal);
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Read while the queue still holds its tasks, since Destroy comes afterwards. It
            // covers the whole managed heap, the address strings included, and not the queue
            // alone.
            var held = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine($"ALLOCATION per waiting task ({count} tasks, {(source is null ? "no" : "one shared")} cancellation source): {allocated / (double)count:0} bytes; heap {held / (1024.0 * 1024):0.0} MiB");
            queue.Destroy();
            world.Loop.Step();
        }
    }

    /// <summary>
    /// Returns seconds per frame, from the fastest of three rounds: interruptions by other work can
    /// only make a round slower, so the minimum is the steadiest figure. The loop advances by three
    /// times the given frames.
    /// </summary>
    private static double MeasureFrames(World world, int frames)
    {
        var best = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) world.Loop.Step();
            best = Math.Min(best, watch.Elapsed.TotalSeconds / frames);
        }

        return best;
    }
}
