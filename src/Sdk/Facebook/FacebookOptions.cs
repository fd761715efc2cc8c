namespace Sdk.Facebook;

/// <summary>The answers of the desktop Facebook stand-in in auto mode.</summary>
public sealed class FacebookOptions
{
    /// <summary>"Success", "Cancel" or "Fail:" and an error text.</summary>
    public string Login { get; set; } = "Success";
    public string Id { get; set; } = "1000001";
    public string Name { get; set; } = "Desktop Tester";

    /// <summary>Null leaves "email" out of the profile.</summary>
    public string? Email { get; set; } = "desktop.tester@desktop.invalid";
    public int TokenDays { get; set; } = 60;
    public IReadOnlyList<string> NoPictureIds { get; set; } = [];
    public IReadOnlyList<FacebookFriend> Friends { get; set; } = [];

    /// <summary>"Success", "Cancel" or "Fail:" and an error text.</summary>
    public string Share { get; set; } = "Success";

    /// <summary>"Success" or "Cancel".</summary>
    public string Invite { get; set; } = "Success";
    public bool RefreshGivesToken { get; set; } = true;
    public int LatencyMs { get; set; } = 300;
}
