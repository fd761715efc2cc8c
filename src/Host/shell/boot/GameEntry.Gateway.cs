using System.Globalization;
using System.Text.Json;
using Settings;

namespace Kavrogame;

// The gateway exchange: which endpoint is asked, and what its reply starts.
public sealed partial class GameEntry
{
    public const string GatewayPath = "/api/gatway/v2";

    /// <summary>Hosts and ports of the four gateway endpoints.</summary>
    public GatewaySettings gatewayEndpoints = new();

    /// <summary>The endpoint of <see cref="gateWayMode"/>: release, simulation, or the development gateway for any other value.</summary>
    public string GatwayUrl => gateWayMode switch
    {
        GateWayMode.Release => EndpointUrl("https", gatewayEndpoints.ReleaseHost, gatewayEndpoints.ReleasePort),
        GateWayMode.SimulationOnLine => EndpointUrl("http", gatewayEndpoints.SimulationHost, gatewayEndpoints.SimulationPort),
        _ => EndpointUrl("http", gatewayEndpoints.DevHost, gatewayEndpoints.DevPort),
    };

    /// <summary>The release gateway behind the content delivery network.</summary>
    public string ContentDeliveryUrl => EndpointUrl("https", gatewayEndpoints.ContentDeliveryHost, gatewayEndpoints.ContentDeliveryPort);

    /// <summary>The endpoint the next attempt asks: the content-delivery one for the first two attempts of a release build.</summary>
    public string CurrentGatewayUrl =>
        BuildMode == BuildMode.Release && gateWayMode != GateWayMode.SimulationOnLine && connectGatWayRetryCount < 2
            ? ContentDeliveryUrl
            : GatwayUrl;

    /// <summary>One gateway attempt; its reply or failure continues the sequence.</summary>
    public void ConnectGatway()
    {
        Track("StartConnectVersion");
        HttpWebRequestManager.GetUpdate(CurrentGatewayUrl, OnGatewayReply, OnGatewayError);
    }

    /// <summary>
    /// Reads every member strictly: a reply that is not JSON, lacks a member or has a non-integer "errorCode" raises,
    /// which the request turns into the error handler.
    /// </summary>
    private void OnGatewayReply(string text)
    {
        using var document = JsonDocument.Parse(text);
        var result = Member(document.RootElement, "result");
        if (Member(result, "errorCode").GetInt32() != 0)
        {
            ShowReconnect(ConnectGatway, ConnectFailReason.GateWayErrorCode);
            return;
        }

        var data = Member(result, "data");
        var domain = TextMember(data, "domain");
        var talkServer = TextMember(data, "talkServerDomain");
        var hash = TextMember(data, "hotHash");
        var version = TextMember(data, "hotVersion");
        var bundleServer = TextMember(data, "hotUpdateAddr");
        var updateType = TextMember(data, "updateType");
        var maintain = Member(result, "maintain");
        var maintainState = TextMember(maintain, "maintain");
        var tips = TextMember(maintain, "tips");

        GateWayData = text;
        m_GameServerUrl = domain;
        m_webSocketUrl = talkServer;
        ResourceVersion = version;
        hotUpdateUrl = bundleServer;
        NeedUpdate = updateType == "2";

        if (updateType == "1") ShowUpdateWindow();
        else if (maintainState is "2" or "1") ShowServerFixWindow(tips);
        else CheckUpdate(hotUpdateUrl, hash);
        Track("ConnectVersionSuccess");
    }

    private void OnGatewayError(string error)
    {
        Engine.Diagnostics.Log.Warning($"gateway request failed: {error}");
        ShowReconnect(ConnectGatway, ConnectFailReason.ConnectGateWayFail);
    }

    private static string EndpointUrl(string scheme, string host, int port)
    {
        var isDefault = port == (scheme == "https" ? 443 : 80);
        return isDefault
            ? $"{scheme}://{host}{GatewayPath}"
            : string.Create(CultureInfo.InvariantCulture, $"{scheme}://{host}:{port}{GatewayPath}");
    }

    private static JsonElement Member(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value)
            ? value
            : throw new FormatException($"The gateway reply has no \"{name}\".");

    /// <summary>A member's text form, so the number 1 and the string "1" read alike; null counts as missing.</summary>
    private static string TextMember(JsonElement parent, string name)
    {
        var value = Member(parent, name);
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => throw new FormatException($"The gateway reply's \"{name}\" is not a value."),
        };
    }
}
