namespace Sdk.AppleSignIn;

/// <summary>The answers of the desktop Sign in with Apple stand-in in auto mode.</summary>
public sealed class AppleSignInOptions
{
    /// <summary>False, as on Android, unless set.</summary>
    public bool Supported { get; set; }

    /// <summary>"Success" or "Error:" and an authorization error code.</summary>
    public string Outcome { get; set; } = "Success";
    public string User { get; set; } = "000123.desktop";
    public string? Email { get; set; }
    public string? NamePrefix { get; set; }
    public string? GivenName { get; set; }
    public string? MiddleName { get; set; }
    public string? FamilyName { get; set; }
    public int LatencyMs { get; set; } = 300;
}
