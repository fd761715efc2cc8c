namespace Settings;

/// <summary>The desktop Sign in with Apple stand-in's answers.</summary>
public sealed class AppleSignInSdkSettings
{
    /// <summary>Whether the platform reports Sign in with Apple supported (false, as on Android).</summary>
    public bool Supported { get; set; }

    /// <summary>"Success" or "Error:" and an authorization error code.</summary>
    public string Outcome { get; set; } = "Success";

    public string User { get; set; } = "000123.desktop";

    /// <summary>Null gives a credential without an e-mail address.</summary>
    public string? Email { get; set; } = "desktop.tester@privaterelay.desktop.invalid";

    /// <summary>Name parts; all null or empty gives a credential without a full name.</summary>
    public string? NamePrefix { get; set; }
    public string? GivenName { get; set; } = "Desktop";
    public string? MiddleName { get; set; }
    public string? FamilyName { get; set; } = "Tester";
}
