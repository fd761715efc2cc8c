namespace Engine.Diagnostics;

/// <summary>
/// Receives every log message as it is written, on the thread that wrote it.
/// Implementations must be thread-safe.
/// </summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}
