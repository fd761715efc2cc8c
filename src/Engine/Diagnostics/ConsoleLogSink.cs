/*
 * Formats each message outside the lock, then writes it under the lock so that a message and its
 * trace stay together when several threads log.
 */
namespace Engine.Diagnostics;

/// <summary>Writes log lines to standard error, errors with their stack trace.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        var line = $"[{DateTime.Now:HH:mm:ss.fff}] {Tag(type)} {message}";
        lock (_lock)
        {
            Console.Error.WriteLine(line);
            // Only the Exception type prints its trace; an Error prints its message line alone.
            if (type is LogType.Exception && stackTrace.Length > 0) Console.Error.WriteLine(stackTrace);
        }
    }

    internal static string Tag(LogType type) => type switch
    {
        LogType.Error => "ERROR",
        LogType.Assert => "ASSERT",
        LogType.Warning => "WARN ",
        LogType.Exception => "EXCEP",
        _ => "INFO ",
    };
}
