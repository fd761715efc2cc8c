using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Host.Tests.Support;

/// <summary>
/// Collects engine log messages while alive. By default only messages written on the creating thread,
/// so tests running in parallel do not see each other's lines.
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

    public IReadOnlyList<(LogType Type, string Message)> Messages => _messages.ToArray();

    public IReadOnlyList<string> Errors => _messages.Where(m => m.Type == LogType.Error).Select(m => m.Message).ToArray();

    public void Write(LogType type, string message, string stackTrace)
    {
        if (_accept(message)) _messages.Enqueue((type, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
