namespace Engine.Networking;

/// <summary>One event of a <see cref="WebSocketClient"/>: a whole message's bytes, an error's text or a close code.</summary>
public readonly record struct WebSocketEvent(WebSocketEventKind Kind, byte[]? Data = null, string? Text = null, int CloseCode = 0);
