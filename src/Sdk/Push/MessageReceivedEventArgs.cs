namespace Sdk.Push;

/// <summary>A push message that reached the app.</summary>
public sealed class MessageReceivedEventArgs(IReadOnlyDictionary<string, string> data) : EventArgs
{
    public IReadOnlyDictionary<string, string> Data { get; } = data;
}
