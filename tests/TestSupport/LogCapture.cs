using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace TestSupport;

/// <summary>
/// Collects engine log messages while alive. By default only messages written on the creating thread, so
/// tests running at the same time do not see each other's lines; a predicate can pick messages instead.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Message)> _messages = new();
    private readonly Func<string, bool> _accept;

    public LogCapture(Func<string, bool>? accept = null)
    {
        var thread = Environment.CurrentManagedThreadId;
        _accept = accept ?? (_ => Environment.CurrentManagedThreadId == thread);
        Log.AddSink(this);
    }

    /// <summary>Messages that contain <paramref name="marker"/>, from any thread.</summary>
    public static LogCapture Containing(string marker) => new(m => m.Contains(marker, StringComparison.Ordinal));

    public IReadOnlyList<(LogType Type, string Message)> Messages => _messages.ToArray();

    public IReadOnlyList<string> Errors =>
        _messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Message).ToArray();

    public IEnumerable<string> Of(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Message);

    public void Write(LogType type, string message, string stackTrace)
    {
        if (_accept(message)) _messages.Enqueue((type, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
