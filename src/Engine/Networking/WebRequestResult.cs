namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No reply: the server could not be reached, the connection broke, or the time-out passed.</summary>
    ConnectionError = 2,
    /// <summary>The server replied with an HTTP error status.</summary>
    ProtocolError = 3,
    /// <summary>A reply arrived but its body could not be decoded.</summary>
    DataProcessingError = 4,
}
