/*
 * Answers binary game requests over HTTP, keeping players, step counters and the request log in
 * memory behind one lock. Each request goes through HandleAsync, which reads the body, records it,
 * applies the current fault, lets Login, Spin or the echo case produce a result, and frames that
 * with WriteReplyAsync. A client has to log in before it spins, because Spin finds the player by
 * the token that Login issued and the client sends back in its header. Steps are counted apart
 * from players, under whatever token the header carries, so a token unknown to Login still gets
 * its own sequence.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>
/// The development game server: POST <see cref="Path"/> (or below it) with a body of a 4-byte big-endian message id and
/// a protobuf payload, and an optional "auth" header {"pid", "token", "step"}. The reply body is the error code, the
/// reply's message id and the step (each 4 bytes, big-endian), then the payload. It speaks the sample game's login and
/// spin (<see cref="SampleProtocol"/>) and echoes any other message id with its payload. The step increases per token
/// from <see cref="StartStep"/>. All members are thread-safe.
/// </summary>
public sealed class GameServerModule : IDevServerModule
{
    public const string DefaultPath = "/game";

    private const int StartPid = 10001;
    private const long StartCoins = 100_000;

    /// <summary>
    /// Guards the step counters, players, request log, random generator, current fault and its
    /// release source. It is held only for short synchronous work, never across an await.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Maps a token to the step its next reply will carry; a token without an entry begins at the
    /// start step.
    /// </summary>
    private readonly Dictionary<string, int> _nextSteps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GamePlayer> _players = new(StringComparer.Ordinal);
    private readonly List<GameServerRequest> _requests = [];
    /// <summary>
    /// Drawn from only while the lock is held, since a Random instance does not support concurrent
    /// use.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// Cancelled to wake the requests stalled under the current fault, then of no further use, so
    /// each fault change installs a new one.
    /// </summary>
    private CancellationTokenSource _released = new();
    private GameServerFault _fault;
    private int _startStep = 1;
    private int _nextPid = StartPid;

    /// <param name="path">Path of the endpoint ("/game" by default).</param>
    /// <param name="seed">Seed of the spins' symbols; null for an unpredictable board.</param>
    public GameServerModule(string path = DefaultPath, int? seed = null)
    {
        // The prefix check wants a closing slash, which the path itself leaves out, so one is
        // added for the test only.
        if (!RequestPaths.IsValidPrefix(path + "/")) throw new ArgumentException($"Not a valid endpoint path: \"{path}\".", nameof(path));
        Path = path;
        _random = seed is { } value ? new Random(value) : new Random();
    }

    public string Path { get; }

    /// <summary>The step of the first reply for a token the server has not seen (requests without a token count as one token).</summary>
    public int StartStep
    {
        get { lock (_gate) return _startStep; }
        set { lock (_gate) _startStep = value; }
    }

    /// <summary>The error code sent while <see cref="GameServerFault.ErrorCode"/> is set.</summary>
    public int FaultErrorCode { get; set; } = 7;

    /// <summary>The fault applied to every request; setting it releases stalled requests.</summary>
    public GameServerFault Fault
    {
        get { lock (_gate) return _fault; }
        set
        {
            CancellationTokenSource released;
            lock (_gate)
            {
                _fault = value;
                // Fault and source are swapped in one locked step, so a request that reads both
                // under the lock never pairs a new stall with the old source. Cancelling waits
                // until the lock is released, because it can run the continuations of waiting
                // requests on this thread.
                released = _released;
                _released = new CancellationTokenSource();
            }
            released.Cancel();
        }
    }

    /// <summary>The requests received, in order.</summary>
    public IReadOnlyList<GameServerRequest> Requests
    {
        get { lock (_gate) return [.. _requests]; }
    }

    /// <summary>Sets the step of the next reply for <paramref name="token"/> ("" for requests without one).</summary>
    public void SetNextStep(string token, int step)
    {
        ArgumentNullException.ThrowIfNull(token);
        lock (_gate) _nextSteps[token] = step;
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Path, HandleAsync);
        endpoints.MapPost(Path + "/{**rest}", HandleAsync);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        // A shorter body holds no complete message id. It gets a plain 400, is not added to the
        // request log and uses up no step.
        if (body.Length < 4)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var msgId = BinaryPrimitives.ReadInt32BigEndian(body);
        var payload = body[4..];
        var authText = context.Request.Headers.TryGetValue("auth", out var values) ? values.ToString() : null;
        var token = ReadToken(authText);
        GameServerFault fault;
        CancellationToken released;
        lock (_gate)
        {
            // Recorded before the fault is applied, so stalled and deliberately failed requests
            // show up in the log too.
            _requests.Add(new GameServerRequest(msgId, authText, payload, body.Length));
            fault = _fault;
            released = _released.Token;
        }

        switch (fault)
        {
            case GameServerFault.Stall:
                // Ends on a fault change or a client abort. After a fault change the request goes
                // on to the normal handling below without reading the fault again, so switching
                // from Stall to ErrorCode still gives the stalled requests ordinary replies.
                using (var wait = CancellationTokenSource.CreateLinkedTokenSource(released, context.RequestAborted))
                {
                    try { await Task.Delay(Timeout.Infinite, wait.Token); }
                    catch (OperationCanceledException) { }
                }
                if (context.RequestAborted.IsCancellationRequested) return;
                break;
            case GameServerFault.ShortReply:
                await context.Response.Body.WriteAsync(new byte[8], context.RequestAborted);
                return;
            case GameServerFault.HttpError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                // This reply and the ErrorCode one consume a step, unlike ShortReply. The status
                // is set first because it cannot change once the body has started.
                await WriteReplyAsync(context, 0, msgId, NextStep(token), []);
                return;
            case GameServerFault.ErrorCode:
                await WriteReplyAsync(context, FaultErrorCode, msgId, NextStep(token), []);
                return;
        }

        var (code, replyId, replyPayload) = msgId switch
        {
            SampleProtocol.LoginRequest => Login(),
            SampleProtocol.SpinRequest => Spin(token, payload),
            _ => (0, msgId, payload),
        };
        // The step belongs to the token the request came with. A login therefore advances the
        // sender's old sequence, and the token it hands out starts fresh on its first use.
        await WriteReplyAsync(context, code, replyId, NextStep(token), replyPayload);
    }

    private (int, int, byte[]) Login()
    {
        // Sixteen random bytes give 32 lowercase hex digits, which become the player's key.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        GamePlayer player;
        lock (_gate)
        {
            player = new GamePlayer(_nextPid++, StartCoins);
            _players[token] = player;
        }
        var reply = Encode(output =>
        {
            output.WriteTag(SampleProtocol.LoginReplyUserId, WireFormat.WireType.Varint);
            output.WriteInt64(player.Pid);
            output.WriteTag(SampleProtocol.LoginReplyCoins, WireFormat.WireType.Varint);
            output.WriteInt64(player.Coins);
            output.WriteTag(SampleProtocol.LoginReplyNickname, WireFormat.WireType.LengthDelimited);
            output.WriteString("Player " + player.Pid);
            output.WriteTag(SampleProtocol.LoginReplyToken, WireFormat.WireType.LengthDelimited);
            output.WriteString(token);
        });
        return (0, SampleProtocol.LoginReply, reply);
    }

    /// <summary>
    /// Reads the bet, draws a board and settles the win against the player's coins. Failures are
    /// reported through the code in the reply header with an empty payload, while the HTTP status
    /// stays 200.
    /// </summary>
    private (int, int, byte[]) Spin(string? token, byte[] payload)
    {
        long bet = 0;
        try
        {
            var input = new CodedInputStream(payload);
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                // Unknown fields are skipped, a repeated bet field overwrites the earlier value,
                // and a missing one leaves the bet at 0.
                if (WireFormat.GetTagFieldNumber(tag) == SampleProtocol.SpinRequestBet && WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint) bet = input.ReadInt64();
                else input.SkipLastField();
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return (400, SampleProtocol.SpinReply, []);
        }

        var symbols = new int[SampleProtocol.BoardSymbols];
        long win, coins;
        lock (_gate)
        {
            if (token is null || !_players.TryGetValue(token, out var player)) return (SampleProtocol.NotLoggedIn, SampleProtocol.SpinReply, []);
            // Limiting the bet to the balance keeps coins from going below zero: a bet of 500 with
            // 200 coins plays as 200, and a negative one as 0.
            bet = Math.Clamp(bet, 0, player.Coins);
            for (var i = 0; i < symbols.Length; i++) symbols[i] = _random.Next(SampleProtocol.SymbolKinds);
            win = bet * MiddleRowRun(symbols);
            // With a bet of 10 and a run of three, win is 30 and the balance rises by 20; without
            // a run it drops by 10. The balance is copied under the lock so the reply shows the
            // result of this spin, even if another follows at once.
            player.Coins += win - bet;
            coins = player.Coins;
        }

        var reply = Encode(output =>
        {
            // The symbols form one packed field: varints without tags of their own, written to a
            // separate buffer first because the field's length precedes its content.
            var packed = new MemoryStream();
            var inner = new CodedOutputStream(packed);
            foreach (var symbol in symbols) inner.WriteInt32(symbol);
            inner.Flush();
            output.WriteTag(SampleProtocol.SpinReplySymbols, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
            output.WriteTag(SampleProtocol.SpinReplyWin, WireFormat.WireType.Varint);
            output.WriteInt64(win);
            output.WriteTag(SampleProtocol.SpinReplyCoins, WireFormat.WireType.Varint);
            output.WriteInt64(coins);
        });
        return (0, SampleProtocol.SpinReply, reply);
    }

    /// <summary>The run of equal symbols from the left of the middle row (board rows of five), when it is three or longer.</summary>
    private static int MiddleRowRun(int[] symbols)
    {
        const int Columns = 5;
        // Indexes 5 to 9 are the middle row. For 3, 3, 3, 1, 3 the loop stops at the fourth symbol
        // and returns 3; for 3, 3, 1, 3, 3 the run is 2 and the result 0.
        var run = 1;
        while (run < Columns && symbols[Columns + run] == symbols[Columns]) run++;
        return run >= 3 ? run : 0;
    }

    /// <summary>
    /// Reading and advancing happen under one lock, so concurrent requests with the same token get
    /// different steps. With a start step of 1, a new token gets 1 and stores 2. Changing the start
    /// step later does not affect tokens already stored.
    /// </summary>
    private int NextStep(string? token)
    {
        lock (_gate)
        {
            var key = token ?? "";
            var step = _nextSteps.TryGetValue(key, out var next) ? next : _startStep;
            _nextSteps[key] = step + 1;
            return step;
        }
    }

    /// <summary>
    /// Gives null for a missing header, text that is not JSON, or a token that is absent or not a
    /// string; the request is then handled as one without a token.
    /// </summary>
    private static string? ReadToken(string? auth)
    {
        if (string.IsNullOrEmpty(auth)) return null;
        try
        {
            using var json = JsonDocument.Parse(auth);
            return json.RootElement.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String ? token.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        return buffer.ToArray();
    }

    private static Task WriteReplyAsync(HttpContext context, int code, int msgId, int step, byte[] payload)
    {
        // Twelve header bytes come before the payload, so an empty payload still makes a complete
        // reply of 12 bytes.
        var reply = new byte[12 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(reply, code);
        BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(4), msgId);
        BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(8), step);
        payload.CopyTo(reply, 12);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = reply.Length;
        return context.Response.Body.WriteAsync(reply, context.RequestAborted).AsTask();
    }

    private static byte[] Encode(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        write(output);
        // The coded stream buffers its output, so without the flush the array could lack the last
        // fields.
        output.Flush();
        return buffer.ToArray();
    }
}
