namespace Sdk.Android;

/// <summary>The launch state and package list of the desktop Android-bridge stand-in.</summary>
public sealed class AndroidOptions
{
    public const string ActionMain = "android.intent.action.MAIN";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraText = "android.intent.extra.TEXT";

    public string IntentAction { get; set; } = ActionMain;

    /// <summary>The intent's type; null for none.</summary>
    public string? IntentType { get; set; }

    /// <summary>The intent's text extra; null for none.</summary>
    public string? IntentText { get; set; }

    public string LaunchUrl { get; set; } = "";

    public List<string> InstalledPackages { get; set; } = [];

    /// <summary>Installed packages that have a launch intent.</summary>
    public List<string> LaunchablePackages { get; set; } = [];
}
