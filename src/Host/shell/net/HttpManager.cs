using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using Engine.Networking;
using Engine.Tasks;

namespace Kavrogame;

/// <summary>
/// The game-server request queue: requests go out one per frame with at most one in flight, each body framed by its
/// 4-byte big-endian message id; each reply (error code, message id, step, payload) goes to the one receive function.
/// After a failure or a non-zero error code nothing more is sent until <see cref="ResertQueue"/>. Main thread only:
/// the frame update, the exchange's continuation and the receive function all run there.
/// </summary>
public sealed class HttpManager : ComponentSingleton<HttpManager>
{
    public const string OctetStream = "application/octet-stream";
    public const string AuthHeader = "auth";

    // Error code, message id and step.
    private const int ReplyHeaderBytes = 12;

    private static int s_step;

    private readonly List<HttpPack> _sendQueue = new(10);
    private readonly JsonObject _jsonData = [];
    private Action<int, int, byte[]>? _receiveAction;

    /// <summary>Time allowed for each exchange, in seconds.</summary>
    public int _Timeout = 15;

    /// <summary>Text of the last failure; a later success does not clear it.</summary>
    public string Error = "";

    /// <summary>A request is in flight, or the queue is blocked after a failure.</summary>
    public bool isSending;

    /// <summary>Requests waiting, head first.</summary>
    public int QueuedCount => _sendQueue.Count;

    /// <summary>The step of the last readable reply.</summary>
    public static int Step => s_step;

    /// <summary>Queues one request; <paramref name="high"/> puts it before every waiting request.</summary>
    public static void CreateHttpRequest(string url, int msgId, byte[]? data, bool high, int pid, string? token)
    {
        var pack = new HttpPack(url, msgId, data!, pid, token ?? "");
        var queue = Instance._sendQueue;
        if (high) queue.Insert(0, pack);
        else queue.Add(pack);
    }

    public static void SetReceiveAction(Action<int, int, byte[]>? receive) => Instance._receiveAction = receive;

    /// <summary>Drops every waiting request, unblocks the queue and restarts the step count.</summary>
    public static void ResertQueue()
    {
        var manager = Instance;
        manager._sendQueue.Clear();
        manager.isSending = false;
        s_step = 0;
    }

    protected override void Update()
    {
        if (_sendQueue.Count == 0 || isSending) return;
        isSending = true;
        var pack = _sendQueue[0];
        _sendQueue.RemoveAt(0);
        SendHttp(pack.Url, pack.MsgId, pack.Body, pack.Pid, pack.Token);
    }

    /// <summary>
    /// Sends one request now, bypassing the queue's order, and returns at once; <see cref="isSending"/> is set from the
    /// outcome when it ends, and the receive function is called exactly once.
    /// </summary>
    public void SendHttp(string url, int msgId, byte[]? data, int pid, string? token) =>
        SendCoreAsync(url, msgId, data, pid, token ?? "").Forget();

    private async Task SendCoreAsync(string url, int msgId, byte[]? data, int pid, string token)
    {
        var errorCode = -1;
        var replyId = msgId;
        var payload = Array.Empty<byte>();
        try
        {
            if (data is null)
            {
                // Reported like a failed exchange, and from a later frame like every other outcome.
                await Frames.Next();
                throw new ArgumentNullException(nameof(data), "The request has no payload.");
            }

            var request = WebRequest.Post(url, Frame(msgId, data), OctetStream);
            request.Timeout = TimeSpan.FromSeconds(_Timeout);
            if (token.Length > 0) request.SetRequestHeader(AuthHeader, AuthJson(pid, token));
            await request.SendAsync();
            if (request.Result != WebRequestResult.Success)
            {
                Error = request.Error ?? request.Result.ToString();
            }
            else
            {
                var body = request.Data ?? [];
                if (body.Length < ReplyHeaderBytes)
                    throw new InvalidDataException($"The reply has {body.Length} bytes, fewer than its {ReplyHeaderBytes}-byte header.");
                var code = BinaryPrimitives.ReadInt32BigEndian(body);
                var id = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
                s_step = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(8));
                (errorCode, replyId, payload) = (code, id, body[ReplyHeaderBytes..]);
            }
        }
        catch (Exception e)
        {
            Error = $"{e.GetType().Name}: {e.Message}";
        }

        isSending = errorCode != 0;
        if (_receiveAction is not { } receive) return;
        try
        {
            receive(errorCode, replyId, payload);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static byte[] Frame(int msgId, byte[] data)
    {
        var body = new byte[4 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, msgId);
        data.CopyTo(body, 4);
        return body;
    }

    private string AuthJson(int pid, string token)
    {
        // Keys are set in this order the first time, and keep their places afterwards.
        _jsonData["pid"] = pid;
        _jsonData["token"] = token;
        _jsonData["step"] = s_step + 1;
        return _jsonData.ToJsonString();
    }
}
