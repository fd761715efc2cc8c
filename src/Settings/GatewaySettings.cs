namespace Settings;

/// <summary>
/// The gateway endpoints, all on the path "/api/gatway/v2": the development gateway over plain HTTP, the release
/// gateway and its content-delivery front over HTTPS, the simulation gateway over plain HTTP. A port equal to the
/// scheme's default is left out of the address.
/// </summary>
public sealed class GatewaySettings
{
    public string DevHost { get; set; } = "127.0.0.1";
    public int DevPort { get; set; } = 9898;
    public string ReleaseHost { get; set; } = "gateway.kavrogame.com";
    public int ReleasePort { get; set; } = 443;
    public string SimulationHost { get; set; } = "gateway-sim.kavrogame.com";
    public int SimulationPort { get; set; } = 80;
    public string ContentDeliveryHost { get; set; } = "gateway-cdn.kavrogame.com";
    public int ContentDeliveryPort { get; set; } = 443;

    /// <summary>Time allowed for one gateway exchange, in seconds; a request that runs out counts as a failed connection.</summary>
    public int TimeoutSeconds { get; set; } = 30;
}
