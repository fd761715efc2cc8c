/*
 * Checks the download queue against real transfers from a loopback server. Run writes the test
 * files and keeps their checksums, then works through three parts in one world: Throughput, which
 * alternates RunQueue with RunCurl, the frame costs borrowed from DownloadQueueCostHarness, and
 * Resume. The queue makes progress only while the world's loop is stepped, so the methods here
 * step it until IsProcessing turns false. The order matters little as long as FrameCost leaves the
 * time scale at 1 for Resume.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using DevServer;
using Engine.Core;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Benchmarks;

/// <summary>
/// The bundle download queue on an unthrottled frame loop against the loopback server: parallel transfers of large
/// files (CRC included) against curl, the main thread's cost per frame with many waiting tasks, and the bytes the
/// server sends again when a download resumes. Arguments: [size in MiB, default 256] [files, default 6].
/// </summary>
public sealed class DownloadQueueHarness : IHarness
{
    private const int MiB = 1 << 20;

    public string Name => "download";

    public int Run(string[] args)
    {
        var sizeMiB = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 256;
        var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6;
        var root = Directory.CreateTempSubdirectory("download-bench-").FullName;
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
            Console.WriteLine($"creating {count} files of {sizeMiB} MiB in {content}");
            var crcs = new uint[count];
            // Each iteration writes its own file and its own array slot, so no lock is needed. The
            // index doubles as the random seed: the files differ from one another but are the same
            // in each run.
            Parallel.For(0, count, i => crcs[i] = WriteFile(Path.Combine(content, $"big{i}"), (long)sizeMiB * MiB, i));

            DownloadQueueCostHarness.OnLoopback(root, content, (world, server) =>
            {
                Throughput(world, server, root, sizeMiB, count, crcs);
                DownloadQueueCostHarness.FrameCost(world, server, root, 1_000);
                DownloadQueueCostHarness.FrameCost(world, server, root, 10_000);
                Resume(world, server, root, sizeMiB, crcs[0]);
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        return 0;
    }

    /// <summary>
    /// Returns the CRC-32 computed while writing, which saves reading the file back. Whole blocks
    /// of 1 MiB are written, so the length must be a multiple of that: 256 MiB takes 256 blocks. A
    /// length in between would be rounded up.
    /// </summary>
    private static uint WriteFile(string path, long length, int seed)
    {
        var random = new Random(seed);
        var block = new byte[MiB];
        var crc = new Crc32();
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        for (long written = 0; written < length; written += block.Length)
        {
            random.NextBytes(block);
            crc.Append(block);
            stream.Write(block);
        }

        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>
    /// Runs queue, plain curl and synced curl in turn for three rounds and keeps the best time of
    /// each. The target folders are deleted in between, so no transfer finds files from an earlier
    /// one. A ratio is curl's time divided by the queue's: 1.5 s against 2.0 s prints 0.75, and a
    /// value above 1 means the queue was faster.
    /// </summary>
    private static void Throughput(World world, DevServerHost server, string root, int sizeMiB, int count, uint[] crcs)
    {
        var totalMiB = (double)sizeMiB * count;
        double bestQueue = double.MaxValue, bestCurl = double.MaxValue, bestSynced = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var cache = Path.Combine(root, "cache");
            var queueSeconds = RunQueue(world, server, cache, sizeMiB, count, crcs);
            Directory.Delete(cache, recursive: true);
            var curlSeconds = RunCurl(server, Path.Combine(root, "curl"), count, sync: false);
            Directory.Delete(Path.Combine(root, "curl"), recursive: true);
            // The queue flushes each file to disk before moving it into place; curl leaves it in the page cache.
            var syncedSeconds = RunCurl(server, Path.Combine(root, "curl"), count, sync: true);
            Directory.Delete(Path.Combine(root, "curl"), recursive: true);
            Console.WriteLine($"round {round}: queue {queueSeconds:0.000} s ({totalMiB / queueSeconds:0} MiB/s), curl {curlSeconds:0.000} s ({totalMiB / curlSeconds:0} MiB/s), curl + sync {syncedSeconds:0.000} s ({totalMiB / syncedSeconds:0} MiB/s)");
            bestQueue = Math.Min(bestQueue, queueSeconds);
            bestCurl = Math.Min(bestCurl, curlSeconds);
            bestSynced = Math.Min(bestSynced, syncedSeconds);
        }

        Console.WriteLine($"THROUGHPUT {count} x {sizeMiB} MiB: queue best {totalMiB / bestQueue:0} MiB/s; curl best {totalMiB / bestCurl:0} MiB/s, ratio {bestCurl / bestQueue:0.00}; curl + sync of its files best {totalMiB / bestSynced:0} MiB/s, ratio {bestSynced / bestQueue:0.00}");
    }

    /// <summary>
    /// Returns the seconds from queuing the first file until the queue is idle, checksums included.
    /// A result that is still null means that the callback never came, and it counts as a failure
    /// just like false.
    /// </summary>
    private static double RunQueue(World world, DevServerHost server, string cache, int sizeMiB, int count, uint[] crcs)
    {
        var queue = new DownloaderModule();
        queue.Init();
        var results = new bool?[count];
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            // The loop variable is shared by all the callbacks and has moved on by the time they
            // run, so each captures a copy.
            var id = i;
            queue.DownloadAsestBundleAsync(null, server.ContentAddress + $"big{i}", (long)sizeMiB * MiB, crcs[i],
                Path.Combine(cache, $"big{i}"), null, null, ok => results[id] = ok, null, DownloadingPriority.Normal);
        }

        while (queue.IsProcessing) world.Loop.Step();
        watch.Stop();
        if (results.Any(r => r != true)) throw new InvalidOperationException("a transfer failed: " + string.Join(",", results));
        return watch.Elapsed.TotalSeconds;
    }

    private static double RunCurl(DevServerHost server, string folder, int count, bool sync)
    {
        Directory.CreateDirectory(folder);
        var watch = Stopwatch.StartNew();
        // ToList starts all the processes at once. Select alone is lazy, and the loop below would
        // then start one curl, wait for it and only afterwards start the next, which makes the
        // transfers serial.
        var processes = Enumerable.Range(0, count).Select(i =>
        {
            var info = new ProcessStartInfo("curl") { UseShellExecute = false };
            foreach (var a in new[] { "-s", "-f", "-o", Path.Combine(folder, $"big{i}"), server.ContentAddress + $"big{i}" }) info.ArgumentList.Add(a);
            return Process.Start(info)!;
        }).ToList();
        foreach (var p in processes)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed with {p.ExitCode}");
            p.Dispose();
        }

        if (sync)
        {
            // One sync over all the files once every curl has ended.
            var info = new ProcessStartInfo("sync") { UseShellExecute = false };
            for (var i = 0; i < count; i++) info.ArgumentList.Add(Path.Combine(folder, $"big{i}"));
            using var syncProcess = Process.Start(info)!;
            syncProcess.WaitForExit();
        }

        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Shows how much is sent twice after an interruption. The server closes the first transfer
    /// after a third, 89,478,485 of 268,435,456 bytes for 256 MiB; the fault is then lifted and the
    /// same target is downloaded again. Statistics are reset beforehand, so the bytes sent cover
    /// just these downloads. Subtracting the file length leaves the repeated bytes: 0 if the second
    /// continued exactly where the first broke off.
    /// </summary>
    private static void Resume(World world, DevServerHost server, string root, int sizeMiB, uint crc)
    {
        var length = (long)sizeMiB * MiB;
        var path = server.ContentPrefix + "big0";
        var cache = Path.Combine(root, "resume");
        server.Statistics.Reset();
        server.Faults.Set(path, Fault.CloseAfter(length / 3));
        var first = Download(world, server, cache, length, crc);
        server.Faults.Clear(path);
        var second = Download(world, server, cache, length, crc);
        var stats = server.Statistics.Get(path);
        Console.WriteLine($"RESUME of {sizeMiB} MiB interrupted after {length / 3} bytes: first {(first ? "ok" : "failed")}, second {(second ? "ok" : "failed")}, ranges [{string.Join(", ", stats.Ranges)}], bytes sent {stats.BytesSent}, sent again {stats.BytesSent - length}");
    }

    /// <summary>
    /// Uses a new queue object per call, so the second download of a resume has the files in the
    /// cache folder to go on, not the first queue's memory. The result stays false unless the
    /// callback reports success, and a failure is returned, not thrown, since Resume expects one.
    /// </summary>
    private static bool Download(World world, DevServerHost server, string cache, long length, uint crc)
    {
        var queue = new DownloaderModule();
        queue.Init();
        var result = false;
        queue.DownloadAsestBundleAsync(null, server.ContentAddress + "big0", length, crc, Path.Combine(cache, "big0"),
            null, null, ok => result = ok, null, DownloadingPriority.Normal);
        while (queue.IsProcessing) world.Loop.Step();
        return result;
    }
}
