using System.Text;
using Engine.Diagnostics;
using Engine.Networking;

namespace Kavrogame;

/// <summary>
/// The scripts' one WebSocket connection to the talk server. Events reach the event function as (type, code, text):
/// (1, 0) open, (2, 0) closed, (20, 0, text) a message, (10, n, text) an error. While open, the frame update sends at
/// most one queued message per frame and delivers what arrived since the last frame, in arrival order, so messages
/// that came before a close are delivered before it. The operations are static and act on the one instance.
/// Main thread only; the connection's worker touches nothing but the client's own event queue.
/// </summary>
public sealed class KavroWebSocketManager : ComponentSingleton<KavroWebSocketManager>
{
    public const int EventOpen = 1;
    public const int EventClose = 2;
    public const int EventError = 10;
    public const int EventMessage = 20;

    private List<string> _sendQueue = [];
    private Action<int, int, string>? _eventAction;

    /// <summary>The address of the last start.</summary>
    public string url = "";

    /// <summary>Between a successful <see cref="StartWebSocket"/> and <see cref="StopWebSocket"/>.</summary>
    public bool isRunning;

    /// <summary>Queue length above which <see cref="SendMsg"/> reports an overflow (it never drops).</summary>
    public int maxBackLog;

    /// <summary>The current connection; null when stopped.</summary>
    public WebSocketClient? websocket { get; private set; }

    /// <summary>Messages waiting to be sent.</summary>
    public int QueuedCount => _sendQueue.Count;

    /// <summary>Starts a connection; false (and nothing changes) while one is running.</summary>
    public static bool StartWebSocket(string url, Action<int, int, string>? eventAction, int maxBackLog)
    {
        var manager = Instance;
        if (manager.isRunning) return false;
        manager.url = url;
        var client = new WebSocketClient(url ?? "");
        manager.websocket = client;
        manager._eventAction = eventAction;
        manager._sendQueue = new List<string>(Math.Max(0, maxBackLog));
        manager.maxBackLog = maxBackLog;
        manager.isRunning = true;
        try
        {
            client.Connect();
        }
        catch (Exception e)
        {
            manager.RaiseGuarded(EventError, 2, "ERROR:" + e);
        }
        return true;
    }

    public static void SendMsg(string msg, bool isHighPriority)
    {
        var manager = Instance;
        if (!manager.isRunning)
        {
            manager.Raise(EventError, 3, "MANAGER STATUS ERROR");
            return;
        }
        if (manager._sendQueue.Count > manager.maxBackLog) manager.Raise(EventError, 4, "SEND BACKLOG OVERFLOW");
        if (isHighPriority) manager._sendQueue.Insert(0, msg ?? "");
        else manager._sendQueue.Add(msg ?? "");
    }

    /// <summary>Stops the channel: no event of the old connection reaches the scripts afterwards.</summary>
    public static void StopWebSocket()
    {
        var manager = Instance;
        if (!manager.isRunning) return;
        var client = manager.websocket;
        manager.websocket = null;
        manager._eventAction = null;
        manager._sendQueue.Clear();
        manager.isRunning = false;
        try
        {
            // Aborting also ends the worker, which releases the connection.
            client?.Abort();
        }
        catch (Exception)
        {
            // A connection that is already gone has nothing left to abort.
        }
    }

    protected override void Update()
    {
        if (!isRunning || websocket is not { } client) return;
        if (client.IsOpen && _sendQueue.Count > 0 && !client.IsSending)
        {
            var next = _sendQueue[0];
            _sendQueue.RemoveAt(0);
            client.SendText(next);
        }

        try
        {
            // A handler may stop the channel; the rest of this client's events are then not for anyone.
            while (ReferenceEquals(websocket, client) && client.TryDequeue(out var item)) Deliver(item);
        }
        catch (Exception e)
        {
            Raise(EventError, 6, "ERROR:" + e);
        }
    }

    private void Deliver(WebSocketEvent item)
    {
        switch (item.Kind)
        {
            case WebSocketEventKind.Open: RaiseGuarded(EventOpen, 0, ""); break;
            case WebSocketEventKind.Error: RaiseGuarded(EventError, 1, "SOCKERROR:" + item.Text); break;
            case WebSocketEventKind.Close: RaiseGuarded(EventClose, 0, ""); break;
            case WebSocketEventKind.Message: _eventAction?.Invoke(EventMessage, 0, Encoding.UTF8.GetString(item.Data ?? [])); break;
        }
    }

    // Connection events are not deliveries of messages: their handler's failure is logged, not reported as 10/6.
    private void RaiseGuarded(int type, int code, string text)
    {
        try
        {
            Raise(type, code, text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Raise(int type, int code, string text) => _eventAction?.Invoke(type, code, text);
}
