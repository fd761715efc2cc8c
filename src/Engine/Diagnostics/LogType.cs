namespace Engine.Diagnostics;

/// <summary>Kind of a log message, in the order of severity the engine log uses.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
