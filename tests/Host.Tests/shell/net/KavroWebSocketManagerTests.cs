/*
 * Tests KavroWebSocketManager against a local talk server held by NetBed. Sends go into a queue
 * that frame updates empty, and incoming data is handed to the event function as type, code and
 * text. The tests step frames until an awaited state appears, since the socket works outside the
 * frame loop. They cover queue order, connection lifetime and error reporting, and together pin
 * down the event numbers the scripts depend on.
 */
using System.Net.WebSockets;
using DevServer;
using Kavrogame;

namespace Host.Tests.shell.net;

[Collection(ProcessStateCollection.Name)]
public sealed class KavroWebSocketManagerTests : IDisposable
{
    private readonly NetBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Types seen in these tests: 1 for open, 2 for closed, 10 for an error whose code tells the
    /// kind, and 20 for a message.
    /// </summary>
    private static bool Is(int type, (int Type, int Code, string Text) e) => e.Type == type;

    /// <summary>
    /// Starts the socket and waits for the open event, so event 0 of the record is the open one for
    /// callers that skip it.
    /// </summary>
    private void Open()
    {
        Assert.True(_bed.StartSocket());
        _bed.WaitForEvents(e => Is(1, e), 1, "the open event");
    }

    [Fact]
    public void With_a_backlog_of_2_the_fourth_message_warns_and_all_four_are_sent_once_open_one_per_frame()
    {
        Assert.True(_bed.StartSocket(maxBackLog: 2));
        for (var i = 1; i <= 4; i++)
        {
            KavroWebSocketManager.SendMsg("m" + i, false);
            // With a limit of 2, messages one to three pass silently. The fourth finds three
            // already waiting and draws the warning, but it is still queued and sent.
            Assert.Equal(i < 4 ? 0 : 1, _bed.Events.Count(e => e == (10, 4, "SEND BACKLOG OVERFLOW")));
        }

        var queued = new List<int>();
        _bed.StepUntil(() =>
        {
            queued.Add(_bed.Socket.QueuedCount);
            return _bed.Talk.Received.Count == 4;
        }, "four messages at the server");

        Assert.Equal(["m1", "m2", "m3", "m4"], _bed.Talk.Received);
        // Pairs each sampled queue length with the next. A drop of 0 or 1 is allowed, as in 4, 3,
        // 3, 2; a drop of 2 would mean two sends in one frame.
        Assert.All(queued.Zip(queued.Skip(1)), pair => Assert.InRange(pair.First - pair.Second, 0, 1));
        _bed.WaitForEvents(e => Is(20, e), 4, "four echoes");
        Assert.Equal(["m1", "m2", "m3", "m4"], _bed.Events.Where(e => Is(20, e)).Select(e => e.Text));
    }

    [Fact]
    public void A_normal_then_two_high_priority_messages_go_latest_high_first_then_the_normal()
    {
        Assert.True(_bed.StartSocket());
        // Sent straight after the start with no frame in between, so the three are queued together
        // and their priority decides the order.
        KavroWebSocketManager.SendMsg("normal", false);
        KavroWebSocketManager.SendMsg("high 1", true);
        KavroWebSocketManager.SendMsg("high 2", true);
        _bed.StepUntil(() => _bed.Talk.Received.Count == 3, "three messages");
        Assert.Equal(["high 2", "high 1", "normal"], _bed.Talk.Received);
    }

    [Fact]
    public void A_message_arriving_while_open_is_delivered_by_a_later_frame_update_as_20_0_text()
    {
        Open();
        // The client can report open before the server has counted the connection, and a broadcast
        // sent too early could reach nobody.
        _bed.StepUntil(() => _bed.Talk.OpenConnections == 1, "the server side");
        _bed.Talk.Broadcast("héllo");
        Assert.DoesNotContain(_bed.Events, e => Is(20, e)); // never delivered outside a frame
        _bed.WaitForEvents(e => Is(20, e), 1, "the broadcast");
        Assert.Equal((20, 0, "héllo"), _bed.Events.Single(e => Is(20, e)));
    }

    [Fact]
    public void A_binary_message_is_decoded_as_utf8()
    {
        Open();
        // The server answers this command with the rest of the text as a binary frame, so
        // non-ASCII letters show whether the bytes are decoded as UTF-8.
        KavroWebSocketManager.SendMsg("binary ünïcode", false);
        _bed.WaitForEvents(e => Is(20, e), 1, "the binary message");
        Assert.Equal("ünïcode", _bed.Events.Single(e => Is(20, e)).Text);
    }

    [Fact]
    public void A_second_start_while_running_returns_false_and_keeps_the_connection()
    {
        Open();
        var client = _bed.Socket.websocket;
        // A different address is passed so that a replaced connection would show in the url as
        // well as in the client object.
        Assert.False(KavroWebSocketManager.StartWebSocket("ws://127.0.0.1:1/other", _bed.Record, 5));
        Assert.Same(client, _bed.Socket.websocket);
        Assert.Equal(_bed.TalkUrl, _bed.Socket.url);
        Assert.Equal(1, _bed.Talk.Accepted);
    }

    [Fact]
    public void A_start_after_a_stop_gets_a_new_client_and_an_empty_queue()
    {
        Assert.True(_bed.StartSocket());
        // Stopped before a frame could send it, so the message is still in the queue when the stop
        // comes.
        KavroWebSocketManager.SendMsg("left behind", false);
        var first = _bed.Socket.websocket;
        KavroWebSocketManager.StopWebSocket();
        Assert.False(_bed.Socket.isRunning);
        Assert.Null(_bed.Socket.websocket);

        Open();
        Assert.NotSame(first, _bed.Socket.websocket);
        Assert.Equal(0, _bed.Socket.QueuedCount);
        KavroWebSocketManager.SendMsg("fresh", false);
        // Once "fresh" has arrived, an older queued message would have arrived ahead of it, so the
        // absence check below is meaningful.
        _bed.StepUntil(() => _bed.Talk.Received.Contains("fresh"), "the new message");
        Assert.DoesNotContain("left behind", _bed.Talk.Received);
    }

    [Fact]
    public void A_server_close_is_2_0_without_the_close_code_and_messages_before_it_are_delivered_first()
    {
        Open();
        KavroWebSocketManager.SendMsg("burst-close 5", false);
        _bed.WaitForEvents(e => Is(2, e), 1, "the close");

        Assert.Equal(
            [(20, 0, "burst-close 1/5"), (20, 0, "burst-close 2/5"), (20, 0, "burst-close 3/5"), (20, 0, "burst-close 4/5"),
                (20, 0, "burst-close 5/5"), (2, 0, "")],
            _bed.Events.Skip(1));
        Assert.True(_bed.Socket.isRunning); // until the scripts stop it
    }

    [Fact]
    public void After_a_stop_nothing_of_the_old_connection_reaches_the_scripts_and_isRunning_is_false_at_once()
    {
        Open();
        // A long burst leaves many messages on their way when the stop comes after the first one
        // delivered.
        KavroWebSocketManager.SendMsg("burst 200", false);
        _bed.WaitForEvents(e => Is(20, e), 1, "the first burst message");
        KavroWebSocketManager.StopWebSocket();
        Assert.False(_bed.Socket.isRunning);
        var seen = _bed.Events.Count;

        // Waits for the server to see the connection end and then runs more frames, giving late
        // messages a chance to show up before the count is compared.
        _bed.StepUntil(() => _bed.Talk.OpenConnections == 0, "the server to see the end");
        _bed.Step(5);
        Assert.Equal(seen, _bed.Events.Count);

        KavroWebSocketManager.SendMsg("dropped", false); // no event function: no 10/3 either
        Assert.Equal(seen, _bed.Events.Count);
    }

    [Fact]
    public void A_malformed_address_is_10_2_and_the_channel_still_runs()
    {
        // The start returns true even for a bad address; the problem is reported through the event
        // function, before any frame is stepped.
        Assert.True(_bed.StartSocket("not a url"));
        var error = Assert.Single(_bed.Events);
        Assert.Equal((10, 2), (error.Type, error.Code));
        Assert.StartsWith("ERROR:System.ArgumentException: Not a ws or wss address", error.Text);
        Assert.Contains(" at ", error.Text); // the full description, stack included
        Assert.True(_bed.Socket.isRunning);
    }

    [Fact]
    public void A_refused_connection_is_10_1_then_2_0()
    {
        // The port is live but the path is not served, so the refusal comes from the server's
        // answer and not from a dead port.
        Assert.True(_bed.StartSocket($"ws://127.0.0.1:{_bed.Server.Port}/nothing-here"));
        _bed.WaitForEvents(e => Is(2, e), 1, "the close");
        Assert.Equal(2, _bed.Events.Count);
        Assert.Equal((10, 1), (_bed.Events[0].Type, _bed.Events[0].Code));
        Assert.StartsWith("SOCKERROR:", _bed.Events[0].Text);
        Assert.Equal((2, 0, ""), _bed.Events[1]);
    }

    [Fact]
    public void A_slow_send_is_not_overlapped_by_the_next_one()
    {
        Open();
        _bed.StepUntil(() => _bed.Talk.OpenConnections == 1, "the server side");
        // While the server does not read, the 32 MiB message cannot finish sending, which keeps
        // the send pending for as long as the test needs.
        _bed.Talk.PauseReading = true;
        var large = new string('x', 32 * 1024 * 1024);
        KavroWebSocketManager.SendMsg(large, false);
        KavroWebSocketManager.SendMsg("small", false);
        _bed.StepUntil(() => _bed.Socket.websocket!.IsSending, "a pending send");
        // Twenty frames give the manager many chances to start the small message, yet it must stay
        // queued.
        _bed.Step(20);
        Assert.Equal(1, _bed.Socket.QueuedCount); // the small one waits for the large one
        _bed.Talk.PauseReading = false;

        _bed.StepUntil(() => _bed.Talk.Received.Count == 2, "both messages", boundSeconds: 60);
        // Shortens the large text to "x" so that a failed comparison stays readable; its length is
        // checked separately.
        Assert.Equal(["x", "small"], _bed.Talk.Received.Select(m => m.Length > 100 ? "x" : m));
        Assert.Equal(large.Length, _bed.Talk.Received[0].Length);
        Assert.DoesNotContain(_bed.Events, e => Is(10, e));
    }

    [Fact]
    public void An_event_function_failing_on_a_message_gets_10_6_and_the_next_messages_still_arrive()
    {
        var events = new List<(int, int, string)>();
        Assert.True(KavroWebSocketManager.StartWebSocket(_bed.TalkUrl, (type, code, text) =>
        {
            // Recorded before the throw, so the failing message itself appears in the list. The
            // error event that follows has a different text and does not throw again.
            events.Add((type, code, text));
            if (text == "bad") throw new InvalidOperationException("script failed on bad");
        }, 10));
        KavroWebSocketManager.SendMsg("bad", false);
        KavroWebSocketManager.SendMsg("good", false);
        _bed.StepUntil(() => events.Contains((20, 0, "good")), "the good message");

        var failure = events.Single(e => e.Item1 == 10);
        Assert.Equal(6, failure.Item2);
        Assert.StartsWith("ERROR:System.InvalidOperationException: script failed on bad", failure.Item3);
        // The full order: open, the message that failed, its error report, then the next message,
        // so one failure does not end delivery.
        Assert.Equal([(1, 0, ""), (20, 0, "bad"), failure, (20, 0, "good")], events);
    }

    [Fact]
    public void A_message_over_the_size_limit_is_10_1_then_2_0()
    {
        // The limit is static and shared by the process, so it is restored even if the test fails.
        var limit = Engine.Networking.WebSocketClient.MaxMessageBytes;
        Engine.Networking.WebSocketClient.MaxMessageBytes = 1024;
        try
        {
            Open();
            // Each "y" is one byte in UTF-8, so this is 1025 bytes, one over the limit.
            KavroWebSocketManager.SendMsg(new string('y', 1025), false);
            _bed.WaitForEvents(e => Is(2, e), 1, "the close");
        }
        finally
        {
            Engine.Networking.WebSocketClient.MaxMessageBytes = limit;
        }

        Assert.Equal([(10, 1, "SOCKERROR:A message exceeds the limit of 1024 bytes."), (2, 0, "")], _bed.Events.Skip(1));
    }

    [Fact]
    public void The_connection_reaches_the_scripts_opaque_with_its_state()
    {
        Open();
        // Once the open event has been delivered, the client handed to the scripts already reports
        // the Open state.
        Assert.Equal(WebSocketState.Open, _bed.Socket.websocket!.State);
    }
}
