namespace DevServer;

/// <summary>What a <see cref="Fault"/> does to the replies for its path.</summary>
public enum FaultKind
{
    /// <summary>Sends <see cref="Fault.Bytes"/> bytes of the body, then sends nothing more until the fault is
    /// cleared (the rest of the body follows), the client gives up or the server stops (the connection is aborted).</summary>
    StallAfter,

    /// <summary>
    /// Sends <see cref="Fault.Bytes"/> bytes of the body, then aborts the connection (a TCP reset). As with a real
    /// reset, the client may lose some of the bytes sent before it, or fail before it sees the headers.
    /// </summary>
    ResetAfter,

    /// <summary>
    /// Sends <see cref="Fault.Bytes"/> bytes of the body, then closes the connection although the body is
    /// incomplete: the client receives exactly those bytes and then a premature end of the reply.
    /// </summary>
    CloseAfter,

    /// <summary>Sends a body of the right length whose every byte differs from the file's.</summary>
    WrongBytes,

    /// <summary>Replies 404 as if the file did not exist.</summary>
    NotFound,

    /// <summary>Replies 500 with no body.</summary>
    ServerError,

    /// <summary>Ignores the Range header and replies 200 with the whole file.</summary>
    IgnoreRange,

    /// <summary>Sends the body at no more than <see cref="Fault.Bytes"/> bytes per second.</summary>
    Slow,

    /// <summary>Replies 416 with "Content-Range: bytes */length", whatever the request asked.</summary>
    RangeNotSatisfiable,
}
