namespace DevServer;

/// <summary>A misbehaviour of the development game server, for every request while it is set.</summary>
public enum GameServerFault
{
    None,

    /// <summary>Reads the request and never answers, until the fault is cleared or the client gives up.</summary>
    Stall,

    /// <summary>Answers 200 with 8 bytes: shorter than the reply header.</summary>
    ShortReply,

    /// <summary>Answers with <see cref="GameServerModule.FaultErrorCode"/> as the error code and no payload.</summary>
    ErrorCode,

    /// <summary>Answers 500 with a well-formed 12-byte reply (error code 0) as its body.</summary>
    HttpError,
}
