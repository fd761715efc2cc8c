using Engine.Core;

namespace Sdk.Platform;

/// <summary>
/// What every desktop stand-in shares: its world, its mode, the calls waiting in manual mode, the world's journal
/// and the delivery of auto-mode results after the latency.
/// </summary>
public abstract class DesktopSdk
{
    protected DesktopSdk(World world, SdkMode mode, int latencyMs)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Mode = mode;
        Journal = PlatformSdks.For(world).Journal;
        Delivery = new SdkDelivery(world, latencyMs);
    }

    public World World { get; }

    public SdkMode Mode { get; }

    /// <summary>Calls waiting for a test's answer (manual mode).</summary>
    public SdkPendingCalls Pending { get; } = new();

    public SdkJournal Journal { get; }

    public SdkDelivery Delivery { get; }
}
