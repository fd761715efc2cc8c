/*
 * Starts in-process development servers, drives HttpManager and KavroWebSocketManager against them
 * over real connections, and collects what both report. The constructor waits for the servers,
 * derives both addresses from the bound port, steps the world once, and empties the queue before
 * hooking the reply callback. Tests then send something and step frames until Replies or Events
 * hold the expected entries. Both managers are reached through statics, so Dispose detaches them
 * before the servers and the world they depend on go away.
 */
using System.Diagnostics;
using DevServer;
using Kavrogame;
using TestSupport;

namespace Host.Tests.shell.net;

/// <summary>
/// A world on a manual clock with the development game and talk servers on loopback; the queue's replies and the
/// channel's events are recorded. Exchanges are real, so waits step frames until a condition holds, within a bound.
/// </summary>
public sealed class NetBed : IDisposable
{
    private readonly TestWorld _world = new();

    public NetBed(DevServerOptions? options = null)
    {
        options ??= new DevServerOptions();
        options.Modules.Add(Game);
        options.Modules.Add(Talk);
        // Task.Run starts the host away from any synchronization context of the test thread, so
        // blocking here cannot deadlock on a continuation that waits for this same thread.
        Server = Task.Run(() => DevServerHost.StartAsync(options)).GetAwaiter().GetResult();
        GameUrl = new Uri(Server.BaseAddress, GameServerModule.DefaultPath).ToString();
        // The socket scheme follows the server's: a host given a certificate answers on https and
        // yields wss, while a plain one yields ws.
        var ws = Server.BaseAddress.Scheme == "https" ? "wss" : "ws";
        TalkUrl = $"{ws}://127.0.0.1:{Server.Port}{TalkServerModule.DefaultPath}";

        _world.Step();
        HttpManager.ResertQueue();
        HttpManager.SetReceiveAction((code, id, data) => Replies.Add((code, id, data)));
        KavroWebSocketManager.StopWebSocket();
    }

    public GameServerModule Game { get; } = new(seed: 7);
    public TalkServerModule Talk { get; } = new();
    public DevServerHost Server { get; }
    public string GameUrl { get; }
    public string TalkUrl { get; }
    public LogCapture Log { get; } = new(_ => true);

    public List<(int Code, int Id, byte[] Data)> Replies { get; } = [];
    public List<(int Type, int Code, string Text)> Events { get; } = [];

    public HttpManager Http => HttpManager.Instance;
    public KavroWebSocketManager Socket => KavroWebSocketManager.Instance;

    public void Record(int type, int code, string text) => Events.Add((type, code, text));

    public bool StartSocket(string? url = null, int maxBackLog = 10) =>
        KavroWebSocketManager.StartWebSocket(url ?? TalkUrl, Record, maxBackLog);

    public void Step(int frames = 1) => _world.Step(frames);

    /// <summary>Steps frames until <paramref name="condition"/> holds; returns the frames stepped.</summary>
    public int StepUntil(Func<bool> condition, string what, double boundSeconds = 20)
    {
        // The bound is measured in wall-clock time because the world's clock is manual and would
        // not advance while the servers are still working.
        var watch = Stopwatch.StartNew();
        var frames = 0;
        // The condition is tested before the first step, so one that already holds returns 0 and
        // moves no frame.
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > boundSeconds) Assert.Fail($"still waiting for {what} after {frames} frames; events: {string.Join(" | ", Events)}; server got: {string.Join(" | ", Talk.Received)}");
            Step();
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    /// <summary>
    /// Replies is not cleared between waits, so count is the total since the bed was built, not the
    /// number of new replies.
    /// </summary>
    public void WaitForReplies(int count) => StepUntil(() => Replies.Count >= count, $"{count} replies");

    public void WaitForEvents(Func<(int Type, int Code, string Text), bool> match, int count, string what) =>
        StepUntil(() => Events.Count(match) >= count, what);

    public void Dispose()
    {
        KavroWebSocketManager.StopWebSocket();
        HttpManager.SetReceiveAction(null);
        HttpManager.ResertQueue();
        Log.Dispose();
        Task.Run(async () =>
        {
            await Talk.DisposeAsync();
            await Server.DisposeAsync();
        }).GetAwaiter().GetResult();
        _world.Dispose();
    }
}
