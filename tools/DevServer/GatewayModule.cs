using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>
/// The development gateway: POST "/api/gatway/v2" answers with <see cref="Reply"/>, or with the next queued reply
/// while there are any. Request bodies are kept for tests. All members are thread-safe.
/// </summary>
public sealed class GatewayModule : IDevServerModule
{
    public const string Path = "/api/gatway/v2";

    private readonly Lock _gate = new();
    private readonly Queue<GatewayReply> _queued = new();
    private readonly List<string> _bodies = [];
    private readonly string? _contentRoot;
    private readonly string _contentAddress;
    private GatewayReply _reply = new();

    /// <param name="contentAddress">The bundle server's content address sent as "hotUpdateAddr".</param>
    /// <param name="contentRoot">The bundle server's folder, whose "MainCatalog.hash" is sent as "hotHash"; null sends "".</param>
    public GatewayModule(string contentAddress, string? contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentAddress);
        _contentAddress = contentAddress;
        _contentRoot = contentRoot;
    }

    /// <summary>The standing reply (a copy; set a changed copy back to switch it).</summary>
    public GatewayReply Reply
    {
        get { lock (_gate) return _reply.Clone(); }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate) _reply = value.Clone();
        }
    }

    /// <summary>Answers the next requests with these replies, one each, before the standing one again.</summary>
    public void Enqueue(params GatewayReply[] replies)
    {
        lock (_gate)
        {
            foreach (var reply in replies) _queued.Enqueue(reply.Clone());
        }
    }

    /// <summary>The request bodies received, in order.</summary>
    public IReadOnlyList<string> Bodies
    {
        get { lock (_gate) return [.. _bodies]; }
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapPost(Path, HandleAsync);

    private async Task HandleAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync(context.RequestAborted);
        GatewayReply reply;
        lock (_gate)
        {
            _bodies.Add(body);
            reply = _queued.Count > 0 ? _queued.Dequeue() : _reply.Clone();
        }
        context.Response.ContentType = "application/json";
        await context.Response.Body.WriteAsync(Write(reply, CurrentHash()), context.RequestAborted);
    }

    private string CurrentHash()
    {
        if (_contentRoot is null) return "";
        try
        {
            return File.ReadAllText(System.IO.Path.Combine(_contentRoot, "MainCatalog.hash"), Encoding.UTF8);
        }
        catch (IOException)
        {
            return "";
        }
    }

    private byte[] Write(GatewayReply reply, string currentHash)
    {
        var omitted = reply.Omitted;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (!omitted.Contains("result"))
            {
                json.WriteStartObject("result");
                if (!omitted.Contains("errorCode")) json.WriteNumber("errorCode", reply.ErrorCode);
                if (!omitted.Contains("data"))
                {
                    json.WriteStartObject("data");
                    Text(json, omitted, "data.domain", reply.Domain);
                    Text(json, omitted, "data.talkServerDomain", reply.TalkServerDomain);
                    Text(json, omitted, "data.hotHash", reply.HotHash ?? currentHash);
                    Text(json, omitted, "data.hotVersion", reply.HotVersion);
                    Text(json, omitted, "data.hotUpdateAddr", reply.HotUpdateAddr ?? _contentAddress);
                    Text(json, omitted, "data.updateType", reply.UpdateType);
                    json.WriteEndObject();
                }
                if (!omitted.Contains("maintain"))
                {
                    json.WriteStartObject("maintain");
                    Text(json, omitted, "maintain.maintain", reply.Maintain);
                    Text(json, omitted, "maintain.tips", reply.Tips);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Text(Utf8JsonWriter json, HashSet<string> omitted, string path, string value)
    {
        if (!omitted.Contains(path)) json.WriteString(path[(path.IndexOf('.') + 1)..], value);
    }
}
