namespace Engine.Networking;

/// <summary>What a <see cref="WebSocketEvent"/> reports.</summary>
public enum WebSocketEventKind
{
    Open,
    Message,
    Error,
    Close,
}
