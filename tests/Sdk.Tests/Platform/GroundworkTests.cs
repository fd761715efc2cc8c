/*
 * Checks the shared groundwork of the desktop SDKs: the journal of calls, the set of SDKs
 * belonging to each world, the delivery of results to a thread, and calls that a test answers by
 * hand. Results for the main thread arrive only while a TestWorld is stepped, so those tests count
 * frames. Results for a worker need no step, and the test waits for them or reads them once the
 * completing call returns.
 */
using System.Text.Json;
using Sdk.Platform;
using TestSupport;

namespace Sdk.Tests.Platform;

public sealed class GroundworkTests
{
    [Fact]
    public void Journal_keeps_the_newest_entries_in_memory_and_every_line_in_its_file()
    {
        using var bed = new TestWorld();
        var journal = PlatformSdks.For(bed.World).Journal;
        // With a limit of 2 and writes of n = 0, 1 and 2, the entry for 0 leaves memory but stays
        // in the file, which therefore has three lines.
        journal.MemoryLimit = 2;
        for (var i = 0; i < 3; i++) journal.Write("Test", "Call", new KeyValuePair<string, object?>("n", i));

        Assert.Equal([1, 2], journal.Entries.Select(e => (int)e["n"]!));
        var path = Path.Combine(bed.DataDir, "sdk", "journal.jsonl");
        Assert.Equal(path, journal.FilePath);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // The last line belongs to the last write, hence the 2 expected for n below.
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal("Test", doc.RootElement.GetProperty("sdk").GetString());
        Assert.Equal("Call", doc.RootElement.GetProperty("call").GetString());
        Assert.Equal(2, doc.RootElement.GetProperty("arguments").GetProperty("n").GetInt32());
    }

    /// <summary>
    /// A token is masked up to the next &amp; or the end of the query, braces included, and each
    /// occurrence is replaced. A query without a token has to pass through unchanged.
    /// </summary>
    public static TheoryData<string, string> MaskRows => new()
    {
        { "friends?access_token={abc}", "friends?access_token=***" },
        { "/me?fields=id&access_token=abc", "/me?fields=id&access_token=***" },
        { "x?access_token=a&b=1&access_token=c", "x?access_token=***&b=1&access_token=***" },
        { "me?fields=name,id,email", "me?fields=name,id,email" },
    };

    [Theory, MemberData(nameof(MaskRows))]
    public void Queries_are_journaled_with_their_tokens_masked_whole(string query, string journaled) =>
        Assert.Equal(journaled, SdkJournal.MaskQuery(query));

    [Fact]
    public void Each_world_has_its_own_sdks_and_a_missing_one_is_named()
    {
        using var first = new TestWorld();
        var sdks = PlatformSdks.For(first.World);
        // ICloneable serves only as an interface that a string implements, so something can be
        // registered without building an SDK.
        sdks.Set<ICloneable>("x");
        Assert.Same(sdks, PlatformSdks.Current);
        Assert.Equal("x", sdks.Get<ICloneable>());
        using var second = new TestWorld();
        // The second world must not see what was registered in the first, and the error has to
        // name the interface that was asked for.
        var error = Assert.Throws<InvalidOperationException>(() => PlatformSdks.For(second.World).Get<ICloneable>());
        Assert.Contains("ICloneable", error.Message);
    }

    [Fact]
    public void Main_thread_results_wait_for_their_latency_of_real_time()
    {
        // At 0.1 s a frame, three steps make up the 300 ms, yet nothing may have run by then; by
        // the fifth step the action must have run, exactly once.
        using var bed = new TestWorld(frameSeconds: 0.1);
        var delivery = new SdkDelivery(bed.World, latencyMs: 300);
        var threads = new List<bool>();
        bed.World.Time.TimeScale = 0; // real time, not game time
        delivery.OnMainThread(() => threads.Add(bed.World.IsMainThread));
        bed.Step(3);
        Assert.Empty(threads);
        bed.Step(2);
        Assert.Equal([true], threads);
    }

    [Fact]
    public void Main_thread_results_without_latency_arrive_on_the_next_frame()
    {
        using var bed = new TestWorld();
        var delivery = new SdkDelivery(bed.World, latencyMs: 0);
        var count = 0;
        delivery.OnMainThread(() => count++);
        // Even without latency the action must not run inside the call itself, so callers can
        // finish their own work first.
        Assert.Equal(0, count);
        bed.Step();
        Assert.Equal(1, count);
    }

    [Fact]
    public void Worker_results_without_latency_start_at_once_on_a_worker_thread()
    {
        using var bed = new TestWorld();
        var delivery = new SdkDelivery(bed.World, latencyMs: 0);
        var main = Environment.CurrentManagedThreadId;
        using var done = new ManualResetEventSlim();
        var thread = 0;
        // The thread id is written before the event is set, so the test reads the finished value
        // after waiting. The ten-second limit turns a lost action into a failure instead of a
        // hang.
        delivery.OnWorker(() => { thread = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(main, thread);
    }

    [Fact]
    public void A_manual_call_keeps_its_arguments_and_is_answered_once_on_the_chosen_thread()
    {
        var pending = new SdkPendingCalls();
        var answers = new List<(string, int)>();
        var call = new SdkCall<string>("Login", [new("permissions", "a,b")], r => answers.Add((r, Environment.CurrentManagedThreadId)));
        pending.Add(call);
        Assert.Same(call, pending.Next<string>("Login"));
        Assert.Equal("a,b", call["permissions"]);

        // The answers are read straight after this line from a plain list, so CompleteOnWorker has
        // to return only when the callback has finished.
        call.CompleteOnWorker("ok");

        Assert.Equal("ok", answers.Single().Item1);
        Assert.NotEqual(Environment.CurrentManagedThreadId, answers.Single().Item2);
        // Once answered, the call no longer counts as pending, and a second answer must throw
        // rather than run the callback again.
        Assert.Equal(0, pending.Count("Login"));
        Assert.Throws<InvalidOperationException>(() => call.Complete("again"));
    }
}
