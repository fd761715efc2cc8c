namespace Settings;

/// <summary>The desktop Facebook stand-in's answers.</summary>
public sealed class FacebookSdkSettings
{
    /// <summary>"Success", "Cancel" or "Fail:" and an error text.</summary>
    public string Login { get; set; } = "Success";

    public string Id { get; set; } = "1000001";

    public string Name { get; set; } = "Desktop Tester";

    /// <summary>Null leaves the e-mail address out of the profile.</summary>
    public string? Email { get; set; } = "desktop.tester@desktop.invalid";

    /// <summary>Days a login's token stays valid.</summary>
    public int TokenDays { get; set; } = 60;

    /// <summary>User ids whose picture is the 8×8 "no picture" image.</summary>
    public List<string> NoPictureIds { get; set; } = [];

    public List<FacebookFriendSettings> Friends { get; set; } = [];

    /// <summary>"Success", "Cancel" or "Fail:" and an error text.</summary>
    public string Share { get; set; } = "Success";

    /// <summary>"Success" or "Cancel".</summary>
    public string Invite { get; set; } = "Success";

    /// <summary>Whether a token refresh answers a new token.</summary>
    public bool RefreshGivesToken { get; set; } = true;
}

/// <summary>One friend of the test identity.</summary>
public sealed class FacebookFriendSettings
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
}
