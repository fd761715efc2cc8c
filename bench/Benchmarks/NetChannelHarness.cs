/*
 * Measures the throughput of HttpManager's request queue and of the KavroWebSocketManager channel
 * against plain .NET clients doing the same exchange. Run starts a local server with a game and a
 * talk module, then runs RoundTrips and Messages in turn. Each of these alternates the engine's
 * way with the bare way and keeps the best rate of each. The engine side makes progress only while
 * the world's loop is stepped; the bare side runs on pool threads. HttpManager and
 * KavroWebSocketManager are used through static calls, so each measurement resets or stops them
 * before starting.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using DevServer;
using Engine.Core;
using Kavrogame;

namespace Benchmarks;

/// <summary>
/// The game-server queue and the WebSocket channel on an unthrottled frame loop (frames stepped back to back) against
/// the loopback game and talk servers. Round trips per second through the queue, with frames per round trip, against a
/// bare <see cref="HttpClient"/> loop posting the same framed bodies with the same header one after another; messages
/// per second received and delivered by the channel against a bare <see cref="ClientWebSocket"/> receive loop reading
/// the same burst. Arguments: [round trips, default 5000] [messages, default 100000].
/// </summary>
public sealed class NetChannelHarness : IHarness
{
    /// <summary>
    /// Measured rounds. The loops count from 0 up to and including this, so there are four passes
    /// and the first is thrown away.
    /// </summary>
    private const int Rounds = 3;

    public string Name => "net";

    public int Run(string[] args)
    {
        var trips = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5_000;
        var messages = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000;
        var game = new GameServerModule();
        var talk = new TalkServerModule();
        var options = new DevServerOptions();
        options.Modules.Add(game);
        options.Modules.Add(talk);
        // Started from a pool thread, so that its continuations never need the calling thread,
        // which is blocked here.
        var server = Task.Run(() => DevServerHost.StartAsync(options)).GetAwaiter().GetResult();
        var root = Directory.CreateTempSubdirectory("net-bench-").FullName;
        var world = new World(new WorldOptions { PersistentDataPath = root, PackagePath = root });
        world.App.TargetFrameRate = 0;
        try
        {
            var gameUrl = new Uri(server.BaseAddress, GameServerModule.DefaultPath).ToString();
            var talkUrl = $"ws://127.0.0.1:{server.Port}{TalkServerModule.DefaultPath}";
            RoundTrips(world, gameUrl, trips);
            Messages(world, talkUrl, messages);
        }
        finally
        {
            // The channel and the world go first, while the servers still answer, and the folder
            // goes last, once nothing has it in use.
            KavroWebSocketManager.StopWebSocket();
            world.Dispose();
            Task.Run(async () =>
            {
                await talk.DisposeAsync();
                await server.DisposeAsync();
            }).GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }

        return 0;
    }

    private static void RoundTrips(World world, string url, int trips)
    {
        // With the four-byte prefix in front, each body is 68 bytes.
        var payload = new byte[64];
        double bestQueue = 0, bestBare = 0, framesPerTrip = 0;
        // One client serves all rounds, so the connection opened in round 0 is reused in the
        // measured ones.
        using var bare = BareClient();
        for (var round = 0; round <= Rounds; round++)
        {
            var (queueRate, frames) = QueueRoundTrips(world, url, trips, payload);
            var bareRate = BareRoundTrips(bare, url, trips, payload);
            // Round 0 warms up connections and code paths.
            if (round == 0) continue;
            Console.WriteLine($"round {round}: queue {queueRate:0} round trips/s ({frames:0.00} frames each), bare HttpClient {bareRate:0} round trips/s");
            // The frame count is kept from the fastest round, so the two queue figures in the
            // summary belong to the same run.
            if (queueRate > bestQueue) (bestQueue, framesPerTrip) = (queueRate, frames);
            bestBare = Math.Max(bestBare, bareRate);
        }

        Console.WriteLine($"ROUND TRIPS {trips} x {payload.Length}-byte payload: queue best {bestQueue:0}/s at {framesPerTrip:0.00} frames per round trip; bare HttpClient best {bestBare:0}/s; ratio queue/bare {bestQueue / bestBare:0.00}");
    }

    /// <summary>
    /// Queues all the requests up front, then steps frames until each has answered or one has
    /// failed. The counters are plain locals, which relies on the callback running on the thread
    /// that steps the loop.
    /// </summary>
    private static (double Rate, double FramesPerTrip) QueueRoundTrips(World world, string url, int trips, byte[] payload)
    {
        var received = 0;
        var failed = 0;
        // The queue outlives a round, so it is reset before the new callback and requests go in.
        HttpManager.ResertQueue();
        HttpManager.SetReceiveAction((code, _, _) =>
        {
            received++;
            if (code != 0) failed++;
        });
        // Queueing happens before the watch starts; the rate covers only the frames that send and
        // receive.
        for (var i = 0; i < trips; i++) HttpManager.CreateHttpRequest(url, 5, payload, false, 10001, "bench-token");
        var frames = 0;
        var watch = Stopwatch.StartNew();
        // A failed answer counts as received too, so failures need their own test to end the loop
        // at once.
        while (received < trips && failed == 0)
        {
            world.Loop.Step();
            frames++;
        }
        watch.Stop();
        // Taken off before the throw below, so that late answers cannot reach this round's
        // counters.
        HttpManager.SetReceiveAction(null);
        if (failed > 0) throw new InvalidOperationException("a round trip failed: " + HttpManager.Instance.Error);
        // For example, 5000 trips in 10,000 frames give 2.00 frames per trip.
        return (trips / watch.Elapsed.TotalSeconds, (double)frames / trips);
    }

    private static HttpClient BareClient() =>
        new(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 50 }) { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>
    /// Each answer is awaited before the next request is made, so there is one request in flight at
    /// a time.
    /// </summary>
    private static double BareRoundTrips(HttpClient client, string url, int trips, byte[] payload)
    {
        return Task.Run(async () =>
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < trips; i++)
            {
                // The body is a big-endian 5 (00 00 00 05) followed by the payload, the same
                // number and bytes that the queue is given.
                var body = new byte[4 + payload.Length];
                BinaryPrimitives.WriteInt32BigEndian(body, 5);
                payload.CopyTo(body, 4);
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
                request.Content.Headers.TryAddWithoutValidation("Content-Type", HttpManager.OctetStream);
                // Doubled braces print as single ones, so the first trip sends
                // {"pid":10001,"token":"bench-token","step":1}. The step starts again at 1 in
                // every round.
                request.Headers.TryAddWithoutValidation(HttpManager.AuthHeader, $"{{\"pid\":10001,\"token\":\"bench-token\",\"step\":{i + 1}}}");
                using var response = await client.SendAsync(request);
                var reply = await response.Content.ReadAsByteArrayAsync();
                // The length is tested before the read, which would throw on fewer than four
                // bytes.
                if (!response.IsSuccessStatusCode || reply.Length < 12 || BinaryPrimitives.ReadInt32BigEndian(reply) != 0)
                    throw new InvalidOperationException("a bare round trip failed");
            }
            return trips / watch.Elapsed.TotalSeconds;
        }).GetAwaiter().GetResult();
    }

    private static void Messages(World world, string url, int messages)
    {
        double bestChannel = 0, bestBare = 0;
        for (var round = 0; round <= Rounds; round++)
        {
            var channel = ChannelMessages(world, url, messages);
            var bare = BareMessages(url, messages);
            if (round == 0) continue;
            Console.WriteLine($"round {round}: channel {channel:0} messages/s received and delivered, bare ClientWebSocket {bare:0} messages/s received");
            bestChannel = Math.Max(bestChannel, channel);
            bestBare = Math.Max(bestBare, bare);
        }

        Console.WriteLine($"MESSAGES {messages} from the talk server: channel best {bestChannel:0}/s; bare ClientWebSocket best {bestBare:0}/s; ratio channel/bare {bestChannel / bestBare:0.00}");
    }

    private static double ChannelMessages(World world, string url, int messages)
    {
        var delivered = 0;
        var open = false;
        var closed = false;
        // Closes a channel that is still up before opening this round's.
        KavroWebSocketManager.StopWebSocket();
        KavroWebSocketManager.StartWebSocket(url, (type, _, _) =>
        {
            // Types other than these three are ignored.
            switch (type)
            {
                case 1: open = true; break;
                case 2: closed = true; break;
                case 20: delivered++; break;
            }
        }, 16);
        while (!open && !closed) world.Loop.Step();
        // If the channel opened and closed before the loop looked again, closed wins.
        if (closed) throw new InvalidOperationException("the talk server refused the channel");
        // Timed from the request: the burst's messages arrive and are delivered on the frames that follow.
        var watch = Stopwatch.StartNew();
        KavroWebSocketManager.SendMsg($"burst {messages}", false);
        while (delivered < messages && !closed) world.Loop.Step();
        // Stopped before the channel is shut, so closing is not part of the rate.
        watch.Stop();
        KavroWebSocketManager.StopWebSocket();
        // Only the count decides: a close that comes after the last message is not a failure.
        if (delivered < messages) throw new InvalidOperationException($"the channel closed after {delivered} messages");
        return messages / watch.Elapsed.TotalSeconds;
    }

    private static double BareMessages(string url, int messages)
    {
        return Task.Run(async () =>
        {
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(url), CancellationToken.None);
            var buffer = new byte[16 * 1024];
            var watch = Stopwatch.StartNew();
            await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes($"burst {messages}"), WebSocketMessageType.Text, true, CancellationToken.None);
            var received = 0;
            using var message = new MemoryStream();
            while (received < messages)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                message.Write(buffer, 0, result.Count);
                // A message larger than the buffer comes in pieces, which gather in the stream
                // until its end: 40 KB needs at least three receives.
                if (!result.EndOfMessage) continue;
                // The same work per message as the channel: a copy of the bytes and their text.
                _ = System.Text.Encoding.UTF8.GetString(message.ToArray());
                // Empties the stream but keeps its memory for the next message.
                message.SetLength(0);
                received++;
            }
            var rate = messages / watch.Elapsed.TotalSeconds;
            // The rate is already taken; this drops the connection without a closing handshake.
            socket.Abort();
            return rate;
        }).GetAwaiter().GetResult();
    }
}
