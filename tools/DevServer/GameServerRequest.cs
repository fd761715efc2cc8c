namespace DevServer;

/// <summary>One request the development game server received: its message id, its "auth" header (null when absent) and payload.</summary>
public sealed record GameServerRequest(int MsgId, string? Auth, byte[] Payload, int BodyLength);
