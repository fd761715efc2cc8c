namespace Sdk.Android;

/// <summary>The engine's Android bridge as the hand-over uses it: the current activity, the intent constants and the launch URL.</summary>
public interface IAndroidBridge
{
    /// <summary>The player's current activity; the caller releases it.</summary>
    IJavaObject GetCurrentActivity();

    /// <summary>A static text constant of the intent class ("ACTION_SEND", "EXTRA_TEXT").</summary>
    string GetIntentConstant(string name);

    /// <summary>The URL that opened the app; empty when none did.</summary>
    string AbsoluteUrl { get; }
}
