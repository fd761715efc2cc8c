namespace DevServer;

/// <summary>How a request's Range header applies to a file of known length.</summary>
internal enum RangeOutcome
{
    /// <summary>No usable Range header (absent, another unit, several ranges, malformed): the whole file, 200.</summary>
    WholeFile,

    /// <summary>One satisfiable range: 206.</summary>
    Partial,

    /// <summary>A well-formed range that starts past the end: 416.</summary>
    NotSatisfiable,
}
