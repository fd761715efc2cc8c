using Settings;

namespace App.Tests;

/// <summary>
/// Settings whose gateway is a loopback port nothing listens on. The shipped defaults boot through the gateway on
/// port 9898, where another run's App on the same machine may answer, and its reply would move the boot on.
/// </summary>
internal static class Offline
{
    public static HostSettings Settings()
    {
        var settings = new HostSettings();
        settings.Gateway.DevPort = FreePort();
        return settings;
    }

    /// <summary>A loopback port free at the time of the call.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
