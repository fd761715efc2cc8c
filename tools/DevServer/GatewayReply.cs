namespace DevServer;

/// <summary>
/// One reply of the development gateway: {"result": {"errorCode", "data": {"domain", "talkServerDomain", "hotHash",
/// "hotVersion", "hotUpdateAddr", "updateType"}, "maintain": {"maintain", "tips"}}}. Every member is written unless
/// its path is in <see cref="Omitted"/>: "result", "errorCode", "data", "maintain", or "data.domain", "maintain.tips" and
/// the like for one member of data or maintain.
/// </summary>
public sealed class GatewayReply
{
    public int ErrorCode { get; set; }
    public string Domain { get; set; } = "http://127.0.0.1/game";
    public string TalkServerDomain { get; set; } = "ws://127.0.0.1/talk";

    /// <summary>The catalog hash; null sends the current text of the bundle server's "MainCatalog.hash".</summary>
    public string? HotHash { get; set; }

    public string HotVersion { get; set; } = "1.0.0";

    /// <summary>The bundle server's content address; null sends the one the gateway was made with.</summary>
    public string? HotUpdateAddr { get; set; }

    public string UpdateType { get; set; } = "0";
    public string Maintain { get; set; } = "0";
    public string Tips { get; set; } = "";

    public HashSet<string> Omitted { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>
    /// A reply whose "domain" and "talkServerDomain" name a <see cref="GameServerModule"/> and a
    /// <see cref="TalkServerModule"/> at their default paths on <paramref name="server"/> (ws or wss as the server's scheme).
    /// </summary>
    public static GatewayReply ForServersOn(DevServerHost server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var address = server.BaseAddress;
        var webSocket = new UriBuilder(address) { Scheme = address.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        return new GatewayReply
        {
            Domain = new Uri(address, GameServerModule.DefaultPath).ToString(),
            TalkServerDomain = new Uri(webSocket, TalkServerModule.DefaultPath).ToString(),
        };
    }

    public GatewayReply Clone()
    {
        var copy = new GatewayReply
        {
            ErrorCode = ErrorCode,
            Domain = Domain,
            TalkServerDomain = TalkServerDomain,
            HotHash = HotHash,
            HotVersion = HotVersion,
            HotUpdateAddr = HotUpdateAddr,
            UpdateType = UpdateType,
            Maintain = Maintain,
            Tips = Tips,
        };
        copy.Omitted.UnionWith(Omitted);
        return copy;
    }
}
