namespace Sdk.Push;

/// <summary>A push token the SDK made or renewed for this device.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
