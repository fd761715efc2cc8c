namespace Kavrogame;

/// <summary>The single instances of the service bridges, which outlive a world unless forgotten.</summary>
public static class ServiceBridges
{
    /// <summary>Forgets every bridge instance, so a new world starts from fresh bridges.</summary>
    public static void ResetForNewWorld()
    {
        FirebaseManager.Reset();
        NotificationManager.Reset();
        AIHelpManager.Reset();
        AppsFlyerManager.Reset();
    }
}
