/*
 * Tests how log messages reach the static MessageReceived event: on which thread, when, and with
 * what stack. Each test calls Start, which creates the world and subscribes a handler that records
 * what it sees, and Dispose undoes both.
 */
using Engine.Diagnostics;

using TestSupport;

namespace Engine.Tests.Diagnostics;

/// <summary>
/// The log event is shared by the whole process, so these tests join a collection; xUnit does not
/// run tests of one collection in parallel with each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly List<(string Message, LogType Type, int Thread)> _seen = [];
    private TestWorld? _world;

    // Created in each test body so the test's own thread is the main thread.
    private TestWorld Start()
    {
        _world = new TestWorld();
        Log.MessageReceived += OnLog;
        return _world;
    }

    public void Dispose()
    {
        // The event is static, so a handler left behind would go on receiving messages from later
        // tests.
        Log.MessageReceived -= OnLog;
        _world?.Dispose();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        _seen.Add((message, type, Environment.CurrentManagedThreadId));
        if (message == "echo") Log.Error("written while handling"); // must not raise the event again
    }

    [Fact]
    public void Worker_thread_logs_raise_the_event_on_the_main_thread_at_the_next_frame()
    {
        var t = Start();
        var worker = new Thread(() => Log.Warning("from worker"));
        worker.Start();
        worker.Join();
        // Join guarantees that the warning has been written, so an empty list means it is being
        // held for the next frame.
        Assert.Empty(_seen);
        t.Step();
        var seen = Assert.Single(_seen);
        Assert.Equal(("from worker", LogType.Warning), (seen.Message, seen.Type));
        Assert.Equal(Environment.CurrentManagedThreadId, seen.Thread);
    }

    [Fact]
    public void A_log_written_inside_the_handler_does_not_raise_the_event_again()
    {
        Start();
        Log.Info("echo");
        // No frame is stepped here: a message logged on the main thread raises the event within
        // the call itself.
        Assert.Equal(["echo"], _seen.Select(s => s.Message));
    }

    [Fact]
    public void Errors_carry_the_callers_stack_and_exceptions_their_own()
    {
        Start();
        string? stack = null;
        void Capture(string m, string s, LogType t) => stack = s;
        Log.MessageReceived += Capture;
        try
        {
            Log.Error("e");
            Assert.Contains(nameof(Errors_carry_the_callers_stack_and_exceptions_their_own), stack);
            try { throw new InvalidOperationException("x"); }
            catch (Exception e) { Log.Exception(e); }
            // The exception was thrown in this method, so its own stack trace names it as well.
            Assert.Contains(nameof(Errors_carry_the_callers_stack_and_exceptions_their_own), stack);
        }
        finally { Log.MessageReceived -= Capture; }
    }
}
