namespace Sdk.Push;

/// <summary>
/// The push-messaging SDK as the bridge uses it. The check's continuation and both events run on SDK worker
/// threads; topic requests are not awaited by the caller.
/// </summary>
public interface IPushMessagingSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    PushApp DefaultInstance { get; }

    event EventHandler<TokenReceivedEventArgs> TokenReceived;

    event EventHandler<MessageReceivedEventArgs> MessageReceived;

    Task SubscribeAsync(string topic);

    Task UnsubscribeAsync(string topic);
}
