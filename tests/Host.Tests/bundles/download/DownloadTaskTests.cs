/*
 * Exercises the download task against a server whose faults can be set per path, and checks the
 * end state, the Range headers the server received and the files left on disk. Task builds the
 * object, and Run executes it and steps the bed until the state is no longer None. A partial file
 * is either left behind by a faulted first attempt or written beforehand, under the name the task
 * looks for. Faults must be set before the task executes, and clearing one lets a stalled reply go
 * on.
 */
using DevServer;
using Kavrogame.Addresssables.ModuleImpl;
using Kavrogame.Addresssables.Type;

namespace Host.Tests.bundles.download;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// WholeBodyFetchLimitsTests belongs to the same collection and changes static WebRequest limits,
/// so these classes must stay together.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DownloadTaskTests
{
    /// <summary>
    /// The stall points and progress thresholds below depend on this size: 100,000 bytes are 0.4 of
    /// it and 60,000 are 0.24. Changing it means changing those numbers too.
    /// </summary>
    private const int Size = 250_000;

    /// <summary>
    /// The length argument replaces only the size the task is told to expect. The CRC is still that
    /// of the given bytes, so a test can make the declared length disagree with what the server
    /// sends.
    /// </summary>
    private static DownloadTask Task(DownloadBed bed, string name, byte[] bytes, CancellationTokenSource? cts = null,
        long? length = null, DownloadingPriority priority = DownloadingPriority.Normal, Action? onCanceled = null,
        Action<bool>? onCompleted = null) =>
        new(cts, bed.Url(name), length ?? bytes.Length, DownloadBed.Crc(bytes), bed.CachePath(name), null, null,
            onCompleted, onCanceled, priority);

    /// <summary>
    /// None also stands for a task that is still running, so leaving it is the sign of the end.
    /// Stepping is bounded by the bed's own step limit, not by this method.
    /// </summary>
    private static DownloadTaskState Run(DownloadBed bed, DownloadTask task)
    {
        task.Execute();
        bed.StepUntil(() => task.TaskState != DownloadTaskState.None, what: "task ended");
        return task.TaskState;
    }

    /// <summary>
    /// The file name carries the CRC of the correct bytes even when the content is garbage. The
    /// task therefore takes the file for its own earlier attempt, and only the later CRC check can
    /// reject it.
    /// </summary>
    private static void WritePartial(DownloadBed bed, string name, byte[] bytes, int length, bool garbage)
    {
        Directory.CreateDirectory(bed.CacheDir);
        var partial = garbage ? DownloadBed.Content(length, 99) : bytes[..length];
        File.WriteAllBytes(bed.TempPath(name, DownloadBed.Crc(bytes)), partial);
    }

    [Fact]
    public void An_interrupted_download_resumes_from_its_partial_file_and_the_server_sends_nothing_twice()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        var temp = bed.TempPath("b", DownloadBed.Crc(bytes));
        // The connection closes after 100,000 of 250,000 bytes, so the first attempt has to fail
        // and still leave exactly those bytes for the second.
        bed.Server.Faults.Set(bed.ServerPath("b"), Fault.CloseAfter(100_000));

        var first = Task(bed, "b", bytes);
        Assert.Equal(DownloadTaskState.Exceptional, Run(bed, first));
        Assert.StartsWith($"下载失败 url: {bed.Url("b")} type: WebException  webEx.Status:", first.Error);
        Assert.Equal(100_000, new FileInfo(temp).Length);

        bed.Server.Faults.Clear(bed.ServerPath("b"));
        // Without the reset, the request and the bytes of the first attempt would be counted
        // together with those of the resumed one.
        bed.Server.Statistics.Reset();
        var second = Task(bed, "b", bytes);
        Assert.Equal(DownloadTaskState.Success, Run(bed, second));

        var stats = bed.Stats("b");
        Assert.Equal(["bytes=100000-"], stats.Ranges);
        // 250,000 - 100,000 = 150,000 bytes: the resumed request carries only the missing tail.
        Assert.Equal(Size - 100_000, stats.BytesSent);
        Assert.Equal(bytes, File.ReadAllBytes(bed.CachePath("b")));
        Assert.False(File.Exists(temp));
        Assert.Equal(1f, second.Progress);
        Assert.Equal("", second.Error);
    }

    [Fact]
    public void The_transfer_buffer_exists_only_while_the_body_is_being_received()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("buf", Size);
        // The stall holds the transfer open at 40 percent, which gives the test time to look at
        // the buffer while the body is incomplete.
        bed.Server.Faults.Set(bed.ServerPath("buf"), Fault.StallAfter(100_000));
        var task = Task(bed, "buf", bytes);
        Assert.Null(task.BufferRead);

        task.Execute();
        // The stall leaves progress at 100,000 / 250,000 = 0.4, so the threshold is reached but
        // cannot be passed.
        bed.StepUntil(() => File.Exists(bed.TempPath("buf", DownloadBed.Crc(bytes))) && task.Progress >= 0.4f, what: "bytes received");
        Assert.Equal(DownloadTask.BufferSize, task.BufferRead?.Length);

        bed.Server.Faults.Clear(bed.ServerPath("buf"));
        // Waits for both conditions, so the result does not depend on whether the end state or the
        // release of the buffer becomes visible first.
        bed.StepUntil(() => task.TaskState != DownloadTaskState.None && task.BufferRead is null, what: "buffer dropped");
        Assert.Equal(DownloadTaskState.Success, task.TaskState);
        Assert.Equal(bytes, File.ReadAllBytes(bed.CachePath("buf")));
    }

    [Fact]
    public void A_whole_file_reply_to_a_range_request_rewrites_the_partial_file()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        // Garbage makes the test strict: appending the reply to these bytes, or keeping any of
        // them, would give a file that differs from the served one.
        WritePartial(bed, "b", bytes, 100_000, garbage: true);
        bed.Server.Faults.Set(bed.ServerPath("b"), Fault.IgnoreRange());

        Assert.Equal(DownloadTaskState.Success, Run(bed, Task(bed, "b", bytes)));
        Assert.Equal(["bytes=100000-"], bed.Stats("b").Ranges);
        Assert.Equal(bytes, File.ReadAllBytes(bed.CachePath("b")));
    }

    [Fact]
    public void A_complete_partial_file_with_a_wrong_crc_is_deleted_and_the_next_attempt_asks_from_byte_zero()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        // A partial file of the full length leaves nothing to ask for, so the task goes straight
        // to the CRC check. That is why the failure comes with zero requests.
        WritePartial(bed, "b", bytes, Size, garbage: true);

        Assert.Equal(DownloadTaskState.CrcFail, Run(bed, Task(bed, "b", bytes)));
        Assert.Equal(0, bed.Stats("b").Requests);
        Assert.False(File.Exists(bed.TempPath("b", DownloadBed.Crc(bytes))));

        // The bad partial file is gone by now, so the same arguments lead to a request from byte 0
        // instead of another CRC failure.
        Assert.Equal(DownloadTaskState.Success, Run(bed, Task(bed, "b", bytes)));
        Assert.Equal(["bytes=0-"], bed.Stats("b").Ranges);
    }

    [Fact]
    public void A_complete_partial_file_with_the_right_crc_is_moved_into_place_without_a_request()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        WritePartial(bed, "b", bytes, Size, garbage: false);

        Assert.Equal(DownloadTaskState.Success, Run(bed, Task(bed, "b", bytes)));
        Assert.Equal(0, bed.Stats("b").Requests);
        Assert.Equal(bytes, File.ReadAllBytes(bed.CachePath("b")));
        Assert.False(File.Exists(bed.TempPath("b", DownloadBed.Crc(bytes))));
    }

    [Fact]
    public void A_good_file_in_place_makes_no_request_but_still_starts_and_completes()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        Directory.CreateDirectory(bed.CacheDir);
        File.WriteAllBytes(bed.CachePath("b"), bytes);

        // Goes through the queue rather than a bare task, because the started and completed events
        // are what is checked. Progress and log events are filtered out below, since only the
        // order of those two matters.
        bed.Download("b");
        bed.StepUntilIdle();

        Assert.Equal(0, bed.Stats("b").Requests);
        Assert.Equal(["started:b", "completed:b:True"], bed.Events.Select(e => e.Text).Where(t => !t.StartsWith("progress:") && !t.StartsWith("log:")));
    }

    [Fact]
    public void A_file_in_place_with_a_wrong_crc_is_downloaded_again()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        Directory.CreateDirectory(bed.CacheDir);
        // The length equals the served one, so the length alone cannot reveal the wrong file; the
        // CRC has to.
        File.WriteAllBytes(bed.CachePath("b"), DownloadBed.Content(Size, 7));

        Assert.Equal(DownloadTaskState.Success, Run(bed, Task(bed, "b", bytes)));
        Assert.Equal(["bytes=0-"], bed.Stats("b").Ranges);
        Assert.Equal(bytes, File.ReadAllBytes(bed.CachePath("b")));
    }

    /// <summary>
    /// Partial is the number of bytes on disk beforehand, with 0 for no file. A null CatalogLength
    /// means the true size. ErrorStart is the text expected after the address in the error, and an
    /// empty one demands an empty error.
    /// </summary>
    public sealed record FaultCase(
        string Name,
        Fault? Fault,
        int Partial,
        long? CatalogLength,
        DownloadTaskState State,
        string[] Ranges,
        string ErrorStart,
        bool TempRemains)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A forced 416 brings one retry from byte 0, and when that gets 416 as well the task ends as
    /// Exceptional, hence two ranges. In the 260,000 case the declared 300,000 makes the partial
    /// file look unfinished; the server has only 250,000 bytes and answers 416, and the retry from
    /// byte 0 succeeds although the body is shorter than declared, as its CRC fits. With a declared
    /// 100,000 the longer body ends as a CRC failure.
    /// </summary>
    public static TheoryData<FaultCase> FaultCases => new()
    {
        new FaultCase("wrong bytes: CRC failure, partial file deleted", Fault.WrongBytes(), 0, null,
            DownloadTaskState.CrcFail, ["bytes=0-"], "", false),
        new FaultCase("404", Fault.NotFound(), 100_000, null,
            DownloadTaskState.Exceptional, ["bytes=100000-"], "type: WebException  webEx.Status:ProtocolError], message:", true),
        new FaultCase("500", Fault.ServerError(), 0, null,
            DownloadTaskState.Exceptional, ["bytes=0-"], "type: WebException  webEx.Status:ProtocolError], message:", true),
        new FaultCase("reset mid-body keeps the partial file", Fault.ResetAfter(50_000), 0, null,
            DownloadTaskState.Exceptional, ["bytes=0-"], "type: WebException  webEx.Status:", true),
        new FaultCase("slow server", Fault.Slow(4_000_000), 50_000, null,
            DownloadTaskState.Success, ["bytes=50000-"], "", false),
        new FaultCase("416: one new request from byte 0", Fault.RangeNotSatisfiable(), 100_000, null,
            DownloadTaskState.Exceptional, ["bytes=100000-", "bytes=0-"], "type: WebException  webEx.Status:ProtocolError]", true),
        new FaultCase("partial file past the server's end: 416, then the whole file", null, 260_000, 300_000,
            DownloadTaskState.Success, ["bytes=260000-", "bytes=0-"], "", false),
        new FaultCase("body longer than the catalog says: CRC failure before the disk fills", null, 0, 100_000,
            DownloadTaskState.CrcFail, ["bytes=0-"], "", false),
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void Fault_modes_end_the_task_as_expected(FaultCase c)
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        if (c.Partial > 0)
        {
            Directory.CreateDirectory(bed.CacheDir);
            // The 260,000 case is longer than the served bytes and cannot be sliced from them, so
            // it is filled with other content.
            var partial = c.Partial <= Size ? bytes[..c.Partial] : DownloadBed.Content(c.Partial, 5);
            File.WriteAllBytes(bed.TempPath("b", DownloadBed.Crc(bytes)), partial);
        }

        if (c.Fault is not null) bed.Server.Faults.Set(bed.ServerPath("b"), c.Fault);

        var task = Task(bed, "b", bytes, length: c.CatalogLength);
        Assert.Equal(c.State, Run(bed, task));
        Assert.Equal(c.Ranges, bed.Stats("b").Ranges);
        // CRC failures take this branch too: they show in the state only and leave the error text
        // empty.
        if (c.ErrorStart.Length == 0) Assert.Equal("", task.Error);
        else Assert.True(task.Error.StartsWith($"下载失败 url: {bed.Url("b")} {c.ErrorStart}", StringComparison.Ordinal), task.Error);
        Assert.Equal(c.TempRemains, File.Exists(bed.TempPath("b", DownloadBed.Crc(bytes))));
        Assert.Equal(c.State == DownloadTaskState.Success, File.Exists(bed.CachePath("b")));
        if (c.State == DownloadTaskState.Success) Assert.Equal(bytes, File.ReadAllBytes(bed.CachePath("b")));
    }

    [Fact]
    public void Cancelling_the_source_during_a_pending_read_ends_the_task_as_cancelled()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        bed.Server.Faults.Set(bed.ServerPath("b"), Fault.StallAfter(60_000));
        using var cts = new CancellationTokenSource();
        var canceled = 0;
        var completed = 0;
        var task = Task(bed, "b", bytes, cts, onCanceled: () => canceled++, onCompleted: _ => completed++);

        task.Execute();
        // The server stalls at 60,000 / 250,000 = 0.24, just past the threshold, so the read is
        // waiting for data when the source is cancelled.
        bed.StepUntil(() => task.Progress > 0.2f, what: "bytes received");
        // The queue is not involved: only the transfer itself can see the cancellation.
        cts.Cancel();
        bed.StepUntil(() => task.TaskState != DownloadTaskState.None);

        Assert.Equal(DownloadTaskState.Canceled, task.TaskState);
        Assert.Equal("下载取消:" + bed.Url("b"), task.Error);
        // Once Completed has been called, the cancel callback has run exactly once and the
        // completed callback not at all.
        task.Completed();
        Assert.Equal((1, 0), (canceled, completed));
        Assert.True(File.Exists(bed.TempPath("b", DownloadBed.Crc(bytes))));
    }

    /// <summary>
    /// The third value is the text the task puts before the address in its error, which tells the
    /// two endings apart.
    /// </summary>
    public static TheoryData<string, DownloadTaskState, string> EndCases => new()
    {
        { "cancel", DownloadTaskState.Canceled, "下载取消:" },
        { "destroy", DownloadTaskState.Destroyed, "Destroy:" },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void Cancel_and_destroy_of_a_running_task_are_final_and_keep_the_partial_file(string name, DownloadTaskState state, string errorHead)
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("b", Size);
        bed.Server.Faults.Set(bed.ServerPath("b"), Fault.StallAfter(60_000));
        var task = Task(bed, "b", bytes);
        task.Execute();
        bed.StepUntil(() => task.Progress > 0.2f, what: "bytes received");

        if (state == DownloadTaskState.Canceled) task.Cancel();
        else task.Destroy();
        // Neither a later call nor the worker's failing read changes the outcome.
        task.Cancel();
        task.Destroy();
        // The server may now send the remaining 190,000 bytes. A transfer that had survived the
        // call would get the steps and the sleep below to finish, and would then show up as a
        // changed state or a file in the cache.
        bed.Server.Faults.Clear(bed.ServerPath("b"));
        bed.Step(20);
        Thread.Sleep(50);

        Assert.True(task.TaskState == state, name);
        Assert.Equal(errorHead + bed.Url("b"), task.Error);
        Assert.True(File.Exists(bed.TempPath("b", DownloadBed.Crc(bytes))));
        Assert.False(File.Exists(bed.CachePath("b")));
    }

    [Fact]
    public void The_text_form_names_the_last_path_segment_priority_state_and_error()
    {
        using var bed = new DownloadBed();
        var bytes = bed.Serve("ui_common", 1000);
        var task = Task(bed, "ui_common", bytes, priority: DownloadingPriority.High);
        Assert.Equal(DownloadTaskState.Success, Run(bed, task));
        Assert.Equal("uri: ui_common downloadingPriority:High  _taskState: Success  Error: ", task.ToString());
        // The CRC is appended to the cache path with no separator, so different names can end in
        // the same temp path. The queue has to guard against that.
        Assert.Equal(bed.CachePath("ui_common") + DownloadBed.Crc(bytes), task.TempPath);
    }
}
