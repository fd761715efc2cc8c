/*
 * Tests HttpManager against a local game server held by NetBed, which also steps frames and
 * records what the receive function gets. A request is queued, started by a frame update, answered
 * by the server and reported as code, message id and data. A success frees the channel, while a
 * failure or non-zero code leaves isSending true and blocks the queue until ResertQueue. Faults
 * are switched on the server to reach each of these outcomes.
 */
using System.Text;
using System.Text.Json;
using DevServer;
using Kavrogame;

namespace Host.Tests.shell.net;

[Collection(ProcessStateCollection.Name)]
public sealed class HttpManagerTests : IDisposable
{
    private readonly NetBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Requests go out with pid 42, message id 5 and no token unless a test says otherwise.
    /// </summary>
    private void Queue(string payload, bool high = false, int msgId = 5, string token = "") =>
        HttpManager.CreateHttpRequest(_bed.GameUrl, msgId, Bytes(payload), high, 42, token);

    [Fact]
    public void Normal_normal_high_are_sent_high_first_then_the_normals_in_order_one_per_frame()
    {
        Queue("first");
        Queue("second");
        Queue("urgent", high: true);
        Queue("latest urgent", high: true);

        _bed.Step();
        Assert.True(_bed.Http.isSending);
        // Four were queued and one has left, so three remain.
        Assert.Equal(3, _bed.Http.QueuedCount); // one request started in the frame
        _bed.WaitForReplies(4);

        // A high request goes to the front of the queue, so the later of two high ones is sent
        // first, while normal ones keep their order.
        Assert.Equal(["latest urgent", "urgent", "first", "second"], _bed.Game.Requests.Select(r => Encoding.UTF8.GetString(r.Payload)));
        Assert.Equal(["latest urgent", "urgent", "first", "second"], _bed.Replies.Select(r => Encoding.UTF8.GetString(r.Data)));
        Assert.All(_bed.Replies, r => Assert.Equal((0, 5), (r.Code, r.Id)));
        Assert.False(_bed.Http.isSending);
    }

    [Fact]
    public void An_empty_token_sends_no_auth_header_and_an_empty_payload_makes_a_four_byte_body()
    {
        Queue("");
        _bed.WaitForReplies(1);

        var request = Assert.Single(_bed.Game.Requests);
        Assert.Null(request.Auth);
        // The body is a four-byte header followed by the payload, so an empty payload leaves just
        // the header.
        Assert.Equal(4, request.BodyLength);
        Assert.Equal((0, 5), (_bed.Replies[0].Code, _bed.Replies[0].Id));
        Assert.Empty(_bed.Replies[0].Data); // a reply of exactly 12 bytes
    }

    [Fact]
    public void The_auth_header_carries_pid_token_and_the_next_step_which_restarts_at_1_after_ResertQueue()
    {
        // Makes the server hand out step 41 for this token. The client stores the step from the
        // reply and sends it plus one: the first request carries 0 + 1 = 1 and the second 41 + 1 =
        // 42. ResertQueue clears the stored step, so the third carries 1 again.
        _bed.Game.SetNextStep("tok", 41);
        Queue("a", token: "tok");
        _bed.WaitForReplies(1);
        Assert.Equal(41, HttpManager.Step);
        Queue("b", token: "tok");
        _bed.WaitForReplies(2);
        HttpManager.ResertQueue();
        Queue("c", token: "tok");
        _bed.WaitForReplies(3);

        var auths = _bed.Game.Requests.Select(r => r.Auth).ToArray();
        Assert.Equal("{\"pid\":42,\"token\":\"tok\",\"step\":1}", auths[0]);
        Assert.Equal("{\"pid\":42,\"token\":\"tok\",\"step\":42}", auths[1]);
        Assert.Equal("{\"pid\":42,\"token\":\"tok\",\"step\":1}", auths[2]);
        // Checks the property order as well as the values.
        Assert.Equal(["pid", "token", "step"], JsonDocument.Parse(auths[1]!).RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_time_out_reports_minus_1_with_the_request_id_and_blocks_until_ResertQueue()
    {
        _bed.Game.Fault = GameServerFault.Stall;
        _bed.Http._Timeout = 1;
        Queue("stalled", msgId: 77);
        Queue("waiting");
        _bed.WaitForReplies(1);

        // No reply header exists to read an id from, so the id of the request, 77, is reported
        // with empty data.
        Assert.Equal((-1, 77, 0), (_bed.Replies[0].Code, _bed.Replies[0].Id, _bed.Replies[0].Data.Length));
        Assert.Equal("Request timeout", _bed.Http.Error);
        Assert.True(_bed.Http.isSending);
        // The server is healthy again before the extra frames, so the waiting request stays unsent
        // because of the blocked queue and not because of the fault.
        _bed.Game.Fault = GameServerFault.None;
        _bed.Step(5);
        Assert.Single(_bed.Replies); // blocked: the waiting request is not sent
        Assert.Equal(1, _bed.Http.QueuedCount);

        HttpManager.ResertQueue();
        Assert.Equal(0, _bed.Http.QueuedCount); // the waiting request is dropped
        Queue("after");
        _bed.WaitForReplies(2);
        Assert.Equal(0, _bed.Replies[1].Code);
        Assert.Equal("Request timeout", _bed.Http.Error); // a success does not clear it
    }

    [Fact]
    public void The_request_time_out_wins_over_a_shorter_default_of_the_web_request()
    {
        // A static setting shared by the process, so it is saved here and restored in the finally
        // block.
        var defaultTimeout = Engine.Networking.WebRequest.DefaultTimeout;
        Engine.Networking.WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(100);
        try
        {
            _bed.Game.Fault = GameServerFault.Stall;
            Queue("slow");
            // The clock starts once the server has the request, so connection time does not count
            // towards the hold.
            _bed.StepUntil(() => _bed.Game.Requests.Count == 1, "the request at the server");
            // Held well past the default before the server answers.
            var held = System.Diagnostics.Stopwatch.StartNew();
            // Holding for over 500 ms passes the 100 ms default several times over; the request
            // still succeeds only if its own time-out is the one applied.
            _bed.StepUntil(() => held.ElapsedMilliseconds > 500, "the hold");
            _bed.Game.Fault = GameServerFault.None;
            _bed.WaitForReplies(1);
        }
        finally
        {
            Engine.Networking.WebRequest.DefaultTimeout = defaultTimeout;
        }

        Assert.Equal((0, "slow"), (_bed.Replies[0].Code, Encoding.UTF8.GetString(_bed.Replies[0].Data)));
        Assert.Equal("", _bed.Http.Error);
    }

    /// <summary>
    /// ToString returns the name so that each theory row is labelled readably in the test results.
    /// </summary>
    public sealed record FailureCase(string Name, GameServerFault Fault, int Code, bool ErrorSet)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A broken exchange gives -1 and sets Error. A well-formed reply with a server error passes
    /// the server's own code on, here 7, and leaves Error empty.
    /// </summary>
    public static TheoryData<FailureCase> Failures => new()
    {
        new("a short reply", GameServerFault.ShortReply, -1, true),
        new("an HTTP error status with a well-formed 12-byte body", GameServerFault.HttpError, -1, true),
        new("a non-zero error code", GameServerFault.ErrorCode, 7, false),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_or_a_non_zero_error_code_reaches_the_receive_function_once_and_blocks_the_queue(FailureCase row)
    {
        _bed.Game.Fault = row.Fault;
        Queue("x", msgId: 9);
        Queue("next");
        _bed.WaitForReplies(1);
        // With the fault gone, ten more frames would let a retry or the "next" request through.
        // One reply and one server request show that neither happened.
        _bed.Game.Fault = GameServerFault.None;
        _bed.Step(10);

        var reply = Assert.Single(_bed.Replies);
        Assert.Equal((row.Code, 9, 0), (reply.Code, reply.Id, reply.Data.Length));
        Assert.Equal(row.ErrorSet, _bed.Http.Error.Length > 0);
        Assert.True(_bed.Http.isSending);
        Assert.Single(_bed.Game.Requests);
    }

    [Fact]
    public void The_reply_message_id_is_passed_on_and_the_payload_follows_the_header()
    {
        HttpManager.CreateHttpRequest(_bed.GameUrl, SampleProtocol.LoginRequest, [], false, 0, "");
        _bed.WaitForReplies(1);

        // On success the id comes from the reply, so a login request is answered under LoginReply
        // rather than the id it was sent with.
        Assert.Equal((0, SampleProtocol.LoginReply), (_bed.Replies[0].Code, _bed.Replies[0].Id));
        Assert.NotEmpty(_bed.Replies[0].Data);
    }

    [Fact]
    public void A_missing_payload_is_reported_like_a_failed_exchange_for_queued_and_direct_requests()
    {
        // Null differs from an empty array: an empty payload is a valid request, while null is
        // reported as -1 without contacting the server.
        HttpManager.CreateHttpRequest(_bed.GameUrl, 31, null, false, 1, "t");
        _bed.WaitForReplies(1);
        Assert.Equal((-1, 31, 0), (_bed.Replies[0].Code, _bed.Replies[0].Id, _bed.Replies[0].Data.Length));
        Assert.Contains("no payload", _bed.Http.Error);
        Assert.True(_bed.Http.isSending);

        // The failure above blocked the channel, so it is reset before the same case is tried
        // through SendHttp.
        HttpManager.ResertQueue();
        _bed.Http.SendHttp(_bed.GameUrl, 32, null, 1, "t");
        _bed.WaitForReplies(2);
        Assert.Equal((-1, 32), (_bed.Replies[1].Code, _bed.Replies[1].Id));
        Assert.True(_bed.Http.isSending);
        Assert.Empty(_bed.Game.Requests); // nothing was sent
    }

    [Fact]
    public void A_direct_send_bypasses_the_queue_and_still_sets_isSending_when_it_ends()
    {
        // A non-zero code makes the end state visible: after it the channel counts as blocked,
        // even though this request did not pass through the queue.
        _bed.Game.Fault = GameServerFault.ErrorCode;
        _bed.Http.SendHttp(_bed.GameUrl, 3, Bytes("direct"), 0, "");
        _bed.WaitForReplies(1);
        Assert.True(_bed.Http.isSending);
        Assert.Equal(7, _bed.Replies[0].Code);
    }

    [Fact]
    public void Neither_the_token_nor_the_auth_header_reaches_the_log()
    {
        const string Token = "secret-token-5f1c";
        // One failed and one successful exchange are made, so the log output of both paths is
        // searched. The reset between them is needed because the failure blocks the queue.
        _bed.Game.Fault = GameServerFault.HttpError;
        Queue("x", token: Token);
        _bed.WaitForReplies(1);
        HttpManager.ResertQueue();
        _bed.Game.Fault = GameServerFault.None;
        Queue("y", token: Token);
        _bed.WaitForReplies(2);

        // The "pid" key is searched for too, which would reveal a logged auth header even if the
        // token were cut out of it.
        Assert.DoesNotContain(_bed.Log.Messages, m => m.Message.Contains(Token, StringComparison.Ordinal) || m.Message.Contains("\"pid\"", StringComparison.Ordinal));
        Assert.DoesNotContain(Token, new HttpPack(_bed.GameUrl, 1, [], 2, Token).ToString());
    }

    [Fact]
    public void The_text_form_has_two_blanks_before_each_label()
    {
        var pack = new HttpPack("http://h/game", 12, [1], 3, "t") { ErrorCode = -1 };
        Assert.Equal("HttpPack  Url: http://h/game  MsgId: 12  ErrorCode: -1", pack.ToString());
        Assert.Empty(new HttpPack("u", 1, [], 0, "").Data);
    }
}
