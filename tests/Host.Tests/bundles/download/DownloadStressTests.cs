/*
 * Puts the download code under load with real transfers from the loopback server of DownloadBed,
 * while the test thread steps the frames. The first test sends 500 requests through the queue and
 * counts the final callbacks per request; the second starts 200 DownloadTask objects directly and
 * reads their final states. Faults, cancels and sizes come from seeded random numbers, so the plan
 * repeats from run to run, but the timing of the transfers does not. Assertions therefore allow
 * for either side of a race to win.
 */
using DevServer;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Host.Tests.bundles.download;

/// <summary>
/// xUnit runs the tests of one collection one after another; DownloadBed adds its recorder to the
/// static Log, which tests running side by side would share.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DownloadStressTests
{
    [Fact]
    public void Five_hundred_queued_downloads_with_cancels_stalls_and_failures_each_complete_exactly_once()
    {
        // A step is 0.25 s of game time but takes about a millisecond or less of sleep, so waits
        // measured in game time pass quickly: 120 frames make 30 s.
        using var bed = new DownloadBed(frameSeconds: 0.25);
        var random = new Random(1234);
        const int files = 40;
        var contents = new byte[files][];
        for (var f = 0; f < files; f++)
        {
            // The file number is the content seed, so files differ from each other. The minimum of
            // 5,000 stays above the 3000 and 2000 given to the faults below.
            contents[f] = bed.Serve($"f{f}", random.Next(5_000, 120_000), f);
            var path = bed.ServerPath($"f{f}");
            if (f < 2) bed.Server.Faults.Set(path, Fault.StallAfter(3000));          // time-outs: destroyed tasks
            else if (f < 6) bed.Server.Faults.Set(path, Fault.CloseAfter(2000));     // network failures
            else if (f < 8) bed.Server.Faults.Set(path, Fault.WrongBytes());         // CRC failures
            else if (f < 12) bed.Server.Faults.Set(path, Fault.Slow(2_000_000));
        }

        const int tasks = 500;
        var callbacks = new int[tasks];
        var outcomes = new string?[tasks];
        var cancels = new List<(long Frame, CancellationTokenSource Source)>();
        var mainThread = Environment.CurrentManagedThreadId;
        var offThread = 0;
        for (var i = 0; i < tasks; i++)
        {
            // The callbacks need a copy of their own: a for loop has one shared i, which would be
            // 500, outside the arrays, once the loop is done.
            var id = i;
            // The stalled files are rare so that their waits do not dominate the run.
            var f = random.Next(100) < 3 ? random.Next(2) : random.Next(2, files);
            var bytes = contents[f];
            CancellationTokenSource? cts = null;
            if (random.Next(100) < 25)
            {
                cts = new CancellationTokenSource();
                // About a quarter of the requests get a source, due on a frame from 0 to 299. By
                // then the request may be waiting, running or over, which is the mix wanted here.
                cancels.Add((random.Next(0, 300), cts));
            }

            // Both final callbacks end up here, so a request that reports completion and
            // cancellation counts 2 and fails the check below.
            void Done(string outcome)
            {
                if (Environment.CurrentManagedThreadId != mainThread) offThread++;
                callbacks[id]++;
                outcomes[id] = outcome;
            }

            // The 500 requests share 40 files, so several target the same cache path. Length and
            // CRC come from the true content, which is what makes the altered bytes of files 6 and
            // 7 count as a failure.
            bed.Queue.DownloadAsestBundleAsync(cts, bed.Url($"f{f}"), bytes.Length, DownloadBed.Crc(bytes), bed.CachePath($"f{f}"),
                _ => { if (Environment.CurrentManagedThreadId != mainThread) offThread++; },
                null,
                ok => Done(ok ? "ok" : "failed"),
                () => Done("canceled"),
                random.Next(2) == 0 ? DownloadingPriority.High : DownloadingPriority.Normal);
        }

        for (var frame = 0; bed.Queue.IsProcessing; frame++)
        {
            Assert.True(frame < 20_000, "queue did not drain");
            foreach (var (due, source) in cancels)
            {
                if (due == frame) source.Cancel();
            }

            // Sleeping a millisecond on every fourth frame gives the transfers real time; Sleep(0)
            // on the others only yields.
            Thread.Sleep(frame % 4 == 0 ? 1 : 0);
            bed.Step();
        }

        Assert.All(callbacks, (count, i) => Assert.True(count == 1, $"task {i} completed {count} times"));
        Assert.Equal(0, offThread);
        // Guards the test itself: without all three outcomes and a time-out warning, the run would
        // not have exercised the paths it is about.
        Assert.Contains("ok", outcomes);
        Assert.Contains("failed", outcomes);
        Assert.Contains("canceled", outcomes);
        Assert.Contains(bed.LogLines(Engine.Diagnostics.LogType.Warning), l => l.StartsWith("下载超时", StringComparison.Ordinal));
        // Starts at 8 because files 0 to 7 carry faults that break the transfer, while 8 to 39 are
        // slow or untouched. A file may be absent if its requests were canceled or none chose it.
        for (var f = 8; f < files; f++)
        {
            if (File.Exists(bed.CachePath($"f{f}"))) Assert.Equal(contents[f], File.ReadAllBytes(bed.CachePath($"f{f}")));
        }

        foreach (var (_, source) in cancels) source.Dispose();
    }

    [Fact]
    public void Cancel_and_destroy_racing_the_transfer_leave_one_final_state_and_consistent_files()
    {
        using var bed = new DownloadBed();
        var random = new Random(99);
        var list = new List<(DownloadTask Task, byte[] Bytes, string Name, int Action, int Due)>();
        for (var i = 0; i < 200; i++)
        {
            var name = $"r{i}";
            var bytes = bed.Serve(name, random.Next(1_000, 200_000), i);
            // Every fifth file is served slowly, which widens the window in which a cancel or
            // destroy can hit a running transfer.
            if (i % 5 == 0) bed.Server.Faults.Set(bed.ServerPath(name), Fault.Slow(3_000_000));
            var cts = random.Next(3) == 0 ? new CancellationTokenSource() : null;
            var task = new DownloadTask(cts, bed.Url(name), bytes.Length, DownloadBed.Crc(bytes), bed.CachePath(name),
                null, null, null, null, DownloadingPriority.Normal);
            // 0: nothing, 1: Cancel, 2: Destroy, 3: cancel the source (the transfer sees it by itself)
            var action = cts is null ? random.Next(3) : 3;
            // The action falls due on a frame from 0 to 5, close to the start of the transfers.
            list.Add((task, bytes, name, action, random.Next(0, 6)));
        }

        foreach (var entry in list) entry.Task.Execute();
        // None is the state of a task that has not ended. An action whose frame is not reached
        // before the loop ends is not carried out, which the accepted states below allow for.
        for (var frame = 0; list.Any(e => e.Task.TaskState == DownloadTaskState.None); frame++)
        {
            Assert.True(frame < 10_000, "transfers did not end");
            foreach (var e in list.Where(e => e.Due == frame))
            {
                switch (e.Action)
                {
                    case 1: e.Task.Cancel(); break;
                    case 2: e.Task.Destroy(); break;
                    // The source cannot be null here, since action 3 is chosen only for tasks that
                    // were given one.
                    case 3: e.Task.source!.Cancel(); break;
                }
            }

            Thread.Sleep(1);
            bed.Step();
        }

        // Let the losing side of every race finish its work, then check nothing changed.
        var states = list.Select(e => e.Task.TaskState).ToList();
        // No frame is stepped during this wait, so a changed state could come only from work off
        // the test thread.
        Thread.Sleep(200);
        Assert.Equal(states, list.Select(e => e.Task.TaskState));
        foreach (var (task, bytes, name, action, _) in list)
        {
            var state = task.TaskState;
            // Success is accepted for each action because the transfer may finish first; without
            // an action it is the only accepted end, even for slow files.
            var expected = action switch
            {
                0 => [DownloadTaskState.Success],
                1 or 3 => new[] { DownloadTaskState.Canceled, DownloadTaskState.Success },
                _ => [DownloadTaskState.Destroyed, DownloadTaskState.Success],
            };
            Assert.True(expected.Contains(state), $"{name} (action {action}) ended {state}: {task.Error}");
            // Works in both directions: a success must leave the file, and another end must not.
            // It can be this strict because each task has a cache path of its own.
            Assert.Equal(state == DownloadTaskState.Success, File.Exists(bed.CachePath(name)));
            if (state == DownloadTaskState.Success) Assert.Equal(bytes, File.ReadAllBytes(bed.CachePath(name)));
            task.source?.Dispose();
        }
    }
}
