using Engine.Platform;

namespace Kavrogame;

/// <summary>
/// The game's side of the partner app: takes over the user id it hands over at start, and opens it or its store
/// page. The handed-over id is untrusted input that is only stored, never a proof of identity. Main thread.
/// </summary>
public static class AppJumpManager
{
    /// <summary>The handed-over id is kept where Sign in with Apple keeps its user id.</summary>
    public const string AppleUserIdKey = AppleLoginManager.AppleUserIdKey;

    /// <summary>Stores and returns the handed-over id, or returns null and stores nothing. Never raises.</summary>
    public static string? GetPexoUid()
    {
        var id = AppJump.GetPexoUid();
        if (id is null) return null;
        Prefs.SetString(AppleUserIdKey, id);
        Logger.Log("Get Message From 101 :" + id);
        return id;
    }

    public static void OpenPexo()
    {
        var partner = PartnerApp.Current;
        AppJump.jump(partner.PartnerPackage, partner.PartnerIosScheme, OpenPexoCallback);
    }

    /// <summary>When the partner app did not start: its store page.</summary>
    public static void OpenPexoCallback(bool is_success)
    {
        if (is_success) return;
        var partner = PartnerApp.Current;
        Application.OpenUrl("https://" + partner.StoreWebHost + "/store/apps/details?id=" + partner.PartnerPackage);
    }
}
