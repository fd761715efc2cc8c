namespace Kavrogame.FBM;

/// <summary>The logged-in player as the bridge last filled it; the scripts read and write every field.</summary>
public sealed class FBUser
{
    public string? userId;
    public string? name;
    public string? email;
    public string? token;
    public string? url;

    /// <summary>Token expiry in milliseconds from the local-time epoch (see <c>FaceBookManager.GetCurTimeZoneTimeStamp</c>).</summary>
    public long tokenExpireTime;
}
