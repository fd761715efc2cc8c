/*
 * Checks how the download queue schedules its tasks, frame by frame: start order, slot limits,
 * waiting behind a running task, time-outs, cancellation and destruction, and also its plain text
 * and byte fetches. A test serves files, sets stalls so that transfers keep their slots, requests
 * downloads and then steps the bed. The bed records callbacks and log lines as text events with a
 * frame number, and the assertions compare their order and frames. Clearing a stall is how a test
 * lets a chosen transfer finish.
 */
using DevServer;
using Engine.Core;
using Engine.Diagnostics;
using Kavrogame.Addresssables.Type;

namespace Host.Tests.bundles.download;

[Collection(ProcessStateCollection.Name)]
public sealed class DownloaderModuleTests
{
    private static List<string> Started(DownloadBed bed) => bed.EventTexts("started:");

    /// <summary>
    /// The four requests are queued before the first frame. The newest is taken first, so h4, h3
    /// and h2 start in frames 1, 2 and 3, and h1 is left over because three High transfers are the
    /// limit.
    /// </summary>
    [Fact]
    public void High_requests_start_last_in_first_out_one_per_frame_and_the_first_waits_for_a_free_slot()
    {
        using var bed = new DownloadBed();
        for (var i = 1; i <= 4; i++)
        {
            bed.Serve($"h{i}", 50_000, i);
            // A stall before the first body byte keeps each started transfer in its slot until the
            // test clears the fault.
            bed.Server.Faults.Set(bed.ServerPath($"h{i}"), Fault.StallAfter(0));
            bed.Download($"h{i}", DownloadingPriority.High);
        }

        // Eight frames are more than four starts need at one per frame, so h1 is held back by the
        // slot limit and not by lack of time.
        bed.Step(8);
        Assert.Equal(["started:h4", "started:h3", "started:h2"], Started(bed));
        Assert.Equal([1L, 2L, 3L], bed.Events.Where(e => e.Text.StartsWith("started:")).Select(e => e.Frame));
        Assert.Equal(1, bed.Queue.PendingHighCount);

        // Only h3 is released, so exactly one slot becomes free.
        bed.Server.Faults.Clear(bed.ServerPath("h3"));
        bed.StepUntil(() => bed.Count("started:h1") == 1, what: "h1 started");
        Assert.Equal(1, bed.Count("completed:h3:True"));
        // The slot freed by the completion is taken in the same pass.
        Assert.Equal(bed.FrameOf("completed:h3:True"), bed.FrameOf("started:h1"));
    }

    /// <summary>
    /// Six Normal and three High transfers have separate slots, which gives nine running together.
    /// The seventh Normal request stays in its list.
    /// </summary>
    [Fact]
    public void Normal_requests_start_first_in_first_out_and_nine_transfers_run_together()
    {
        using var bed = new DownloadBed();
        for (var i = 1; i <= 7; i++)
        {
            bed.Serve($"n{i}", 50_000, i);
            bed.Server.Faults.Set(bed.ServerPath($"n{i}"), Fault.StallAfter(0));
            bed.Download($"n{i}");
        }

        for (var i = 1; i <= 3; i++)
        {
            bed.Serve($"h{i}", 50_000, 10 + i);
            bed.Server.Faults.Set(bed.ServerPath($"h{i}"), Fault.StallAfter(0));
            bed.Download($"h{i}", DownloadingPriority.High);
        }

        // At one Normal start per frame n7 would be due in frame 7, so ten frames show that it is
        // waiting for a slot.
        bed.Step(10);
        var normals = Started(bed).Where(s => s.StartsWith("started:n")).ToList();
        Assert.Equal(["started:n1", "started:n2", "started:n3", "started:n4", "started:n5", "started:n6"], normals);
        Assert.Equal([1L, 2L, 3L, 4L, 5L, 6L], bed.Events.Where(e => e.Text.StartsWith("started:n")).Select(e => e.Frame));
        Assert.Equal(9, bed.Queue.DownloadingCount);
        Assert.Equal(1, bed.Queue.PendingNormalCount);
        Assert.Equal(9, Started(bed).Count);
    }

    /// <summary>
    /// The error text names the list the waiting task is in, so each priority needs its own
    /// expected start.
    /// </summary>
    public static TheoryData<string, DownloadingPriority, string> WaitingCases => new()
    {
        { "normal list", DownloadingPriority.Normal, "Repeat pendingQueueNormal检测下载队列正在下载这个url，等待：uri: dup downloadingPriority:Normal" },
        { "high list", DownloadingPriority.High, "Repeat pendingStackHigh检测下载队列正在下载这个url，等待：uri: dup downloadingPriority:High" },
    };

    [Theory]
    [MemberData(nameof(WaitingCases))]
    public void A_second_request_for_a_running_address_waits_with_one_error_line_and_starts_right_after_the_warning(
        string name, DownloadingPriority priority, string errorStart)
    {
        using var bed = new DownloadBed();
        bed.Serve("dup", 60_000);
        // The running transfer must stay unfinished while the second request is examined, and the
        // stall after 1,000 of 60,000 bytes ensures that.
        bed.Server.Faults.Set(bed.ServerPath("dup"), Fault.StallAfter(1000));
        // "first" is the one that starts first: the earlier request for Normal, the later one for High.
        string[] order = priority == DownloadingPriority.High ? ["second", "first"] : ["first", "second"];
        // Both requests have the same address, so the tag is what tells their events apart.
        foreach (var tag in order) bed.Download("dup", priority, tag);

        bed.StepUntil(() => bed.Count("started:first") == 1);
        // The waiting task is passed over in frame after frame here, yet the error may be logged
        // only once.
        bed.Step(20);
        Assert.True(bed.Count("started:second") == 0, name);
        var errors = bed.LogLines(LogType.Error).Where(l => l.StartsWith("Repeat", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.StartsWith(errorStart, errors[0]);

        bed.Server.Faults.Clear(bed.ServerPath("dup"));
        bed.StepUntilIdle();

        var texts = bed.Events.Select(e => e.Text).ToList();
        var completed = texts.IndexOf("completed:first:True");
        var warning = texts.FindIndex(t => t.StartsWith("log:Warning:Repeat 删除等待队列里的url：uri: dup", StringComparison.Ordinal));
        var started = texts.IndexOf("started:second");
        // The order matters: first the running task completes, then the address is dropped from
        // the repeat record with a warning, then the waiting task starts. All of it happens within
        // one frame.
        Assert.True(completed >= 0 && completed < warning && warning < started, string.Join("\n", texts));
        Assert.Equal(bed.FrameOf("completed:first:True"), bed.FrameOf("started:second"));
        Assert.Equal(1, bed.Count("completed:second:True"));
        Assert.Single(bed.LogLines(LogType.Error), l => l.StartsWith("Repeat", StringComparison.Ordinal));
        // The second found the first one's file in place.
        Assert.Equal(1, bed.Stats("dup").Requests);
    }

    /// <summary>
    /// The temp name is the cache path followed directly by the CRC, so a1 with 23 and a with 123
    /// both give a123. Two transfers writing that file at once would mix their bytes, so the queue
    /// must treat them as a repeat although the addresses differ.
    /// </summary>
    [Fact]
    public void Downloads_whose_partial_files_would_share_a_name_wait_for_each_other()
    {
        using var bed = new DownloadBed();
        bed.Serve("a1", 30_000, 1);
        bed.Serve("a", 30_000, 2);
        bed.Server.Faults.Set(bed.ServerPath("a1"), Fault.StallAfter(1000));
        bed.Download("a1", crc: 23);
        bed.Download("a", crc: 123);
        Assert.Equal(bed.TempPath("a1", 23), bed.TempPath("a", 123));

        bed.StepUntil(() => bed.Count("started:a1") == 1);
        // Free slots are available during these frames, so the shared temp name is the only thing
        // holding the second request back.
        bed.Step(20);
        Assert.Equal(0, bed.Count("started:a"));
        Assert.Single(bed.LogLines(LogType.Error), l => l.StartsWith("Repeat", StringComparison.Ordinal));

        bed.Server.Faults.Clear(bed.ServerPath("a1"));
        bed.StepUntilIdle();
        // Neither CRC fits its file: both end unsuccessfully, one after the other.
        Assert.True(bed.FrameOf("completed:a1:False") <= bed.FrameOf("started:a"));
        Assert.Equal(1, bed.Count("completed:a:False"));
        // The blocking task's completion lets the waiting address leave Repeat, with that task's text form.
        var texts = bed.Events.Select(e => e.Text).ToList();
        var warning = texts.FindIndex(t => t.StartsWith("log:Warning:Repeat 删除等待队列里的url：uri: a1 ", StringComparison.Ordinal));
        Assert.True(texts.IndexOf("completed:a1:False") < warning && warning < texts.IndexOf("started:a"), string.Join("\n", texts));

        // So a later wait behind the same name is reported again.
        bed.Server.Faults.Set(bed.ServerPath("a1"), Fault.StallAfter(1000));
        bed.Download("a1", tag: "a1 again", crc: 23);
        bed.Download("a", tag: "a again", crc: 123);
        bed.StepUntil(() => bed.Count("started:a1 again") == 1);
        bed.Step(5);
        // The count covers both rounds: one error from the first wait and one from this one. Still
        // having one would mean that the first wait had never been forgotten.
        Assert.Equal(2, bed.LogLines(LogType.Error).Count(l => l.StartsWith("Repeat pendingQueueNormal", StringComparison.Ordinal)));
        bed.Server.Faults.Clear(bed.ServerPath("a1"));
        bed.StepUntilIdle();
        Assert.Equal(2, bed.LogLines(LogType.Warning).Count(l => l.StartsWith("Repeat 删除", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The request is made from inside the Update stage. It must not start within that same frame,
    /// so the caller can finish its own frame before the started callback runs.
    /// </summary>
    [Fact]
    public void A_request_made_at_the_update_stage_starts_at_the_next_frames_update_stage()
    {
        using var bed = new DownloadBed();
        bed.Serve("u", 10_000);
        var loop = bed.World.World.Loop;
        var stages = new List<(long Frame, FrameStage? Stage)>();
        bed.World.World.Scheduler.Schedule(FrameStage.Update, () => bed.Queue.DownloadAsestBundleAsync(null, bed.Url("u"), 10_000,
            DownloadBed.Crc(File.ReadAllBytes(Path.Combine(bed.ContentDir, "u"))), bed.CachePath("u"), null,
            () => stages.Add((bed.Frame, loop.CurrentStage)), ok => bed.Record("completed:u:" + ok), null,
            DownloadingPriority.Normal));

        // This step runs the scheduled action and so only places the request; the list stays empty
        // until the next step.
        bed.Step();
        Assert.Empty(stages);
        var requestFrame = bed.Frame;
        bed.Step();
        // Comparing the whole list also shows that the started callback ran just once.
        Assert.Equal([(requestFrame + 1, FrameStage.Update)], stages);
        bed.StepUntilIdle();
        Assert.Equal(1, bed.Count("completed:u:True"));
    }

    [Fact]
    public void A_transfer_without_progress_is_ended_after_ten_seconds_of_game_time()
    {
        // A quarter of a second is exact in binary, so adding up frames brings no rounding error
        // into the frame count checked below.
        using var bed = new DownloadBed(frameSeconds: 0.25);
        bed.Serve("stall", 100_000);
        bed.Server.Faults.Set(bed.ServerPath("stall"), Fault.StallAfter(1000));
        bed.Download("stall");

        bed.StepUntil(() => bed.Count("completed:stall:False") == 1, maxSteps: 400);
        // The limit runs from the last progress, not from the start, so the 1,000 bytes received
        // before the stall move the deadline.
        var lastProgress = bed.Events.Last(e => e.Text == "progress:stall").Frame;
        // The progress step of a frame uses the time taken at the previous frame's last update, so the 41st
        // frame (10.25 s) after the last progress is the first one more than 10 s later.
        Assert.Equal(lastProgress + 41, bed.FrameOf("completed:stall:False"));
        var warning = Assert.Single(bed.LogLines(LogType.Warning), l => l.StartsWith("下载超时", StringComparison.Ordinal));
        Assert.StartsWith("下载超时, 超时时间10  task: uri: stall downloadingPriority:Normal", warning);
        // A timed-out task keeps its partial file, which a later attempt can resume from.
        Assert.True(File.Exists(bed.TempPath("stall", DownloadBed.Crc(File.ReadAllBytes(Path.Combine(bed.ContentDir, "stall"))))));
    }

    [Fact]
    public void No_time_out_fires_while_the_time_scale_is_zero()
    {
        using var bed = new DownloadBed(frameSeconds: 0.25);
        bed.Serve("stall", 100_000);
        bed.Server.Faults.Set(bed.ServerPath("stall"), Fault.StallAfter(1000));
        bed.Download("stall");
        bed.StepUntil(() => bed.Count("started:stall") == 1);

        bed.World.World.Time.TimeScale = 0;
        // 200 frames of 0.25 s would be 50 s, five times the limit, if the time-out ignored the
        // time scale.
        bed.Step(200);
        Assert.Empty(bed.EventTexts("completed:"));

        bed.World.World.Time.TimeScale = 1;
        // 60 frames are 15 s of game time, enough for the 10 s limit once the clock moves again.
        bed.StepUntil(() => bed.Count("completed:stall:False") == 1, maxSteps: 60);
    }

    [Fact]
    public void A_task_cancelled_while_waiting_never_starts_and_is_cancelled_once_at_the_next_pass()
    {
        using var bed = new DownloadBed();
        bed.Serve("w", 10_000);
        using var cts = new CancellationTokenSource();
        bed.Download("w", cts: cts);
        // The source is cancelled before the first step, so the queue has not yet looked at the
        // task.
        cts.Cancel();
        bed.Step(5);

        // Comparing all events except log lines rules out a started or completed callback as well
        // as a second cancel.
        Assert.Equal(["canceled:w"], bed.Events.Select(e => e.Text).Where(t => !t.StartsWith("log:")));
        Assert.Equal(1, bed.FrameOf("canceled:w"));
        Assert.Equal(0, bed.Stats("w").Requests);
        // Dropping the last waiting task must also let the processing loop come to rest.
        Assert.False(bed.Queue.IsProcessing);
    }

    /// <summary>
    /// Cancelled tasks sit between others in both lists, so removing them must neither skip a
    /// neighbour nor reorder the rest.
    /// </summary>
    [Fact]
    public void Waiting_tasks_cancelled_from_another_thread_end_in_sweep_order_and_the_others_keep_theirs()
    {
        using var bed = new DownloadBed();
        // With one slot per priority, the two stalled hold transfers block everything that is
        // requested later.
        bed.Queue.MaxConcurrentDownloadingTaskSizeHigh = 1;
        bed.Queue.MaxConcurrentDownloadingTaskSizeNormal = 1;
        foreach (var (name, priority) in new[] { ("hold-h", DownloadingPriority.High), ("hold-n", DownloadingPriority.Normal) })
        {
            bed.Serve(name, 50_000);
            bed.Server.Faults.Set(bed.ServerPath(name), Fault.StallAfter(0));
            bed.Download(name, priority);
        }

        bed.StepUntil(() => bed.Queue.DownloadingCount == 2);
        using var cts = new CancellationTokenSource();
        for (var i = 1; i <= 4; i++)
        {
            bed.Serve($"h{i}", 1_000, i);
            bed.Serve($"n{i}", 1_000, 10 + i);
            // The even High tasks and the odd Normal tasks share the source: h2, h4, n1 and n3 are
            // cancelled, while h1, h3, n2 and n4 stay.
            bed.Download($"h{i}", DownloadingPriority.High, cts: i % 2 == 0 ? cts : null);
            bed.Download($"n{i}", cts: i % 2 == 1 ? cts : null);
        }

        bed.Step(3);
        // Join makes sure the cancellation is complete before the next frame, so a single step has
        // to deal with all four tasks.
        var canceller = new Thread(cts.Cancel);
        canceller.Start();
        canceller.Join();
        bed.Step();
        // High comes before Normal, and both lists are swept from the newest request to the
        // oldest, even though Normal tasks start oldest first.
        Assert.Equal(["canceled:h4", "canceled:h2", "canceled:n3", "canceled:n1"], bed.EventTexts("canceled:"));
        Assert.Equal((2, 2), (bed.Queue.PendingHighCount, bed.Queue.PendingNormalCount));

        bed.Server.Faults.ClearAll();
        bed.StepUntilIdle();
        // The first two starts are the hold transfers.
        var started = Started(bed).Skip(2).ToList();
        Assert.Equal(["started:h3", "started:h1"], started.Where(t => t.StartsWith("started:h", StringComparison.Ordinal)));
        Assert.Equal(["started:n2", "started:n4"], started.Where(t => t.StartsWith("started:n", StringComparison.Ordinal)));
        // Two hold transfers and four remaining tasks make six.
        Assert.Equal(6, bed.EventTexts("completed:").Count(t => t.EndsWith(":True", StringComparison.Ordinal)));
        foreach (var cancelled in new[] { "h2", "h4", "n1", "n3" }) Assert.Equal(0, bed.Count("started:" + cancelled));
    }

    [Fact]
    public void A_task_cancelled_while_running_is_cancelled_once_and_keeps_its_partial_file()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("r", 100_000);
        bed.Server.Faults.Set(bed.ServerPath("r"), Fault.StallAfter(40_000));
        using var cts = new CancellationTokenSource();
        bed.Download("r", cts: cts);
        var temp = bed.TempPath("r", DownloadBed.Crc(bytes));
        // Waits for the bytes on disk rather than for progress, because the partial file is what
        // must outlive the cancellation.
        bed.StepUntil(() => File.Exists(temp) && new FileInfo(temp).Length >= 40_000, what: "bytes received");

        cts.Cancel();
        bed.StepUntilIdle();
        // The extra frames would reveal a second cancel callback after the queue has gone idle.
        bed.Step(5);

        Assert.Equal(1, bed.Count("canceled:r"));
        Assert.Empty(bed.EventTexts("completed:"));
        Assert.True(File.Exists(temp));
        Assert.False(File.Exists(bed.CachePath("r")));
    }

    /// <summary>
    /// Destroy is called with tasks in both conditions: d1, d2 and d3 are running, and two requests
    /// for dup are waiting with Normal slots still free. A queue that lived on would start one of
    /// them within the next frames.
    /// </summary>
    [Fact]
    public void After_destroy_no_callback_runs_and_later_requests_never_start()
    {
        using var bed = new DownloadBed();
        for (var i = 1; i <= 3; i++)
        {
            bed.Serve($"d{i}", 50_000, i);
            bed.Server.Faults.Set(bed.ServerPath($"d{i}"), Fault.StallAfter(1000));
        }

        bed.Serve("dup", 10_000, 9);
        bed.Download("d1");
        bed.Download("d2", DownloadingPriority.High);
        bed.Download("d3");
        bed.StepUntil(() => bed.Queue.DownloadingCount == 3);
        bed.Download("dup");
        bed.Download("dup");

        bed.Queue.Destroy();
        // Log lines are left out, as only task callbacks have to stop. The count is taken right
        // after Destroy, and the checks for completed and canceled events below also cover the
        // call itself.
        var before = bed.Events.Count(e => !e.Text.StartsWith("log:"));
        bed.Download("dup", tag: "late");
        bed.Step(30);

        Assert.True(bed.Queue.IsDestroyed);
        Assert.True(bed.Queue.DestroyedToken.IsCancellationRequested);
        Assert.Equal(before, bed.Events.Count(e => !e.Text.StartsWith("log:")));
        Assert.Empty(bed.EventTexts("completed:"));
        Assert.Empty(bed.EventTexts("canceled:"));
        Assert.Equal(0, bed.Count("started:late"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_queue_goes_on()
    {
        using var bed = new DownloadBed();
        var first = bed.Serve("first", 40_000, 1);
        bed.Serve("second", 40_000, 2);
        var completedCalls = 0;
        // Calls the queue directly because the callbacks themselves have to throw.
        bed.Queue.DownloadAsestBundleAsync(null, bed.Url("first"), first.Length, DownloadBed.Crc(first), bed.CachePath("first"),
            _ => throw new InvalidOperationException("progress boom"),
            () => throw new InvalidOperationException("started boom"),
            _ =>
            {
                completedCalls++;
                throw new InvalidOperationException("completed boom");
            },
            null, DownloadingPriority.Normal);
        bed.Download("second");

        bed.StepUntilIdle();

        // The throw from the completed callback must not make the queue call it again.
        Assert.Equal(1, completedCalls);
        Assert.Equal(1, bed.Count("completed:second:True"));
        // The file is in place although the callbacks threw, so their exceptions do not undo the
        // transfer.
        Assert.True(File.Exists(bed.CachePath("first")));
        var exceptions = bed.LogLines(LogType.Exception).ToList();
        Assert.Contains(exceptions, l => l.Contains("started boom"));
        Assert.Contains(exceptions, l => l.Contains("completed boom"));
    }

    /// <summary>
    /// Five Normal tasks stay under the limit of six, so only the rule of one start per frame
    /// spaces them out. This makes the frame numbers a measure of how many loops are running.
    /// </summary>
    [Fact]
    public void Init_while_the_loop_runs_does_not_start_a_second_loop()
    {
        using var bed = new DownloadBed();
        for (var i = 1; i <= 4; i++)
        {
            bed.Serve($"n{i}", 20_000, i);
            bed.Server.Faults.Set(bed.ServerPath($"n{i}"), Fault.StallAfter(0));
            bed.Download($"n{i}");
        }

        // One step gets the loop going, so that Init meets a running loop with tasks still
        // waiting.
        bed.Step();
        bed.Queue.Init();
        bed.Serve("n5", 20_000, 5);
        bed.Download("n5");
        bed.Step(4);

        // One loop starts one Normal task per frame; a second loop would start two.
        Assert.Equal([1L, 2L, 3L, 4L, 5L], bed.Events.Where(e => e.Text.StartsWith("started:")).Select(e => e.Frame));
    }

    public static TheoryData<string, Fault?, bool> FetchCases => new()
    {
        { "served file", null, true },
        { "404", Fault.NotFound(), false },
        { "500", Fault.ServerError(), false },
    };

    [Theory]
    [MemberData(nameof(FetchCases))]
    public void DownloadText_and_DownloadBytes_give_the_body_or_null(string name, Fault? fault, bool found)
    {
        using var bed = new DownloadBed();
        // The characters outside ASCII come back intact only if the body is decoded as UTF-8,
        // which is what File.WriteAllText writes.
        var text = "version 1.2 — 版本";
        File.WriteAllText(Path.Combine(bed.ContentDir, "v.txt"), text);
        if (fault is not null) bed.Server.Faults.Set(bed.ServerPath("v.txt"), fault);

        var asText = bed.Run(bed.Queue.DownloadText(bed.Url("v.txt")));
        var asBytes = bed.Run(bed.Queue.DownloadBytes(bed.Url("v.txt")));

        // One assertion serves both outcomes: the text must match exactly when the case expects a
        // body.
        Assert.True((asText == text) == found, name);
        Assert.Equal(found ? File.ReadAllBytes(Path.Combine(bed.ContentDir, "v.txt")) : null, asBytes);
    }

    [Fact]
    public void DownloadText_of_a_missing_file_or_a_closed_port_is_null()
    {
        using var bed = new DownloadBed();
        Assert.Null(bed.Run(bed.Queue.DownloadText(bed.Url("missing.txt"))));
        // Nothing is expected to listen on this port, so the failure comes from connecting, before
        // there is any HTTP status. It must end in null just like a 404.
        Assert.Null(bed.Run(bed.Queue.DownloadBytes("http://127.0.0.1:1/x")));
    }
}
